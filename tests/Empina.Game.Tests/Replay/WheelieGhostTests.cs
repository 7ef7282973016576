/*
 * Checks the ghost that rides a recorded wheelie again. The first test performs a wheelie in the
 * city, waits for the ghost to keep it on disk, and compares the figure's parts with the recorded
 * positions frame by frame. It then opens a second city on the same folder, as after a restart,
 * and plays the ghost beside the player. The other test puts unusable files in that folder and
 * expects no record and one line in the log.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Game.Replay;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.Shell;
using Xunit;

namespace Empina.Game.Tests.Replay;

public class WheelieGhostTests
{
    /// <summary>
    /// A new folder for each call, which keeps the tests' files apart. The caller deletes it.
    /// </summary>
    private static string TempFolder() => Directory.CreateTempSubdirectory("empina-ghost-").FullName;

    /// <summary>
    /// The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (GameFixture f, MotoController moto, WheelieGhost ghost) City(string folder)
    {
        var f = new GameFixture();
        // A static setting, so it is set for each city, and before the scene loads, so that the
        // ghost looks for its file in this folder.
        GameOptions.DataFolder = folder;
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var moto = EngineObject.FindObjectsOfType<MotoController>().First(m => m.gameObject.activeInHierarchy && m.name.StartsWith("CityBike", StringComparison.Ordinal));
        var ghost = EngineObject.FindObjectsOfType<WheelieGhost>().Single();
        EngineObject.FindObjectsOfType<ReplayDirector>().Single().AfterFallDelay = 0f;
        return (f, moto, ghost);
    }

    [Fact]
    public void ARecordWheelieIsKeptOnDiskAndItsGhostRidesItsPosesWithinACentimetre()
    {
        string folder = TempFolder();
        var (f, moto, ghost) = City(folder);
        using (f)
        {
            // The folder is empty, so a record found later can only come from the wheelie below.
            Assert.Null(ghost.Record);
            var input = f.Host.Input;
            input.Hold(KeyCode.UpArrow);
            Assert.True(f.Host.RunUntil(() => moto.rb!.velocity.Length() * 3.6f > 45f, 10));
            input.Hold(KeyCode.LeftShift);
            Assert.True(f.Host.RunUntil(() => moto.isOnWheelie, 2));
            f.Host.RunSeconds(1.5);
            input.Release(KeyCode.LeftShift);
            input.Release(KeyCode.UpArrow);
            // The record appears some time after the keys are let go, so the test waits for it
            // instead of checking at once.
            Assert.True(f.Host.RunUntil(() => ghost.Record != null, 4), "no ghost kept after a first wheelie");
            var g = ghost.Record!;
            Assert.True(g.Seconds > 1f);
            Assert.True(g.FrameCount * g.FrameSeconds > g.Seconds, "the ghost is shorter than its wheelie");
            Assert.True(File.Exists(Path.Combine(folder, GhostRecord.FileName)));

            // With Beside off the figure takes the recorded positions themselves, with no shift
            // towards the player, so they can be compared directly.
            ghost.Beside = false;
            Assert.True(ghost.Play());
            int root = Array.IndexOf(g.Paths, moto.gameObject.name);
            Assert.True(root >= 0);
            int n = g.Paths.Length;
            int matched = ghost.Parts.Count(p => p != null);
            // Parts runs parallel to Paths, with null where the figure has no such part. The
            // division is whole-number: of 25 parts, more than 22 must be found.
            Assert.True(matched > n * 9 / 10, $"only {matched} of {n} parts found on the ghost");
            // Frame by frame at the record's own rate, every part stands where it was recorded.
            for (int frame = 1; frame < g.FrameCount - 1; frame++)
            {
                // Advancing comes before comparing, which is why the loop starts at frame 1.
                ghost.Advance(g.FrameSeconds);
                for (int i = 0; i < n; i++)
                {
                    var part = ghost.Parts[i];
                    if (part == null) continue;
                    // Positions is one flat array, n entries to a frame: with 20 parts, part 4 of
                    // frame 3 is at 3 * 20 + 4 = 64.
                    float off = (part.position - g.Positions[frame * n + i]).Length();
                    Assert.True(off < 0.01f, $"frame {frame}, {g.Paths[i]}: {off * 100:0.00} cm off");
                }
            }
        }

        // After a restart the ghost is there again, and beside the player it starts level with the bike.
        var (f2, moto2, ghost2) = City(folder);
        using (f2)
        {
            Assert.NotNull(ghost2.Record);
            Assert.True(ghost2.Play());
            var start = ghost2.Parts[Array.IndexOf(ghost2.Record!.Paths, moto2.gameObject.name)]!.position;
            var side = start - moto2.transform.position;
            // Height is left out and only the length is checked, so the ghost may start on either
            // side of the bike.
            side.Y = 0f;
            Assert.InRange(side.Length(), ghost2.SideOffset - 0.1f, ghost2.SideOffset + 0.1f);
            // The whole recording and half a second more, after which the ghost must have stopped
            // and hidden its figure by itself.
            f2.Host.RunSeconds(ghost2.Record.FrameCount * ghost2.Record.FrameSeconds + 0.5);
            Assert.False(ghost2.Playing);
            Assert.False(ghost2.Figure!.activeSelf);
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void AGhostFileFromAnotherBuildOrDamagedIsRefusedWithOneLogLine()
    {
        // Three positions and three rotations for one path make a record of three frames.
        var good = new GhostRecord { Paths = new[] { "Bike" }, Positions = new Vector3[3], Rotations = new[] { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity } }.ToBytes();
        Assert.NotNull(GhostRecord.TryRead(good, out _));
        var older = (byte[])good.Clone();
        older[7] = 0;
        var flipped = (byte[])good.Clone();
        flipped[^12] ^= 1;
        foreach (var (bytes, says) in new[] { (older, "format 0"), (flipped, "damaged"), (good[..20], "damaged"), ("hello"u8.ToArray(), "not a ghost") })
        {
            string folder = TempFolder();
            // The file has to be there before the city loads, because the ghost reads it on
            // starting up.
            File.WriteAllBytes(Path.Combine(folder, GhostRecord.FileName), bytes);
            var (f, _, ghost) = City(folder);
            using (f)
            {
                f.Frames(2);
                Assert.Null(ghost.Record);
                Assert.False(ghost.Play());
                var lines = f.World.LogLines.Where(l => l.Contains("ghost", StringComparison.OrdinalIgnoreCase)).ToList();
                // Two more frames and a Play call have gone by, so the refusal must not be logged
                // again by either.
                Assert.Single(lines);
                Assert.Contains(says, lines[0], StringComparison.Ordinal);
            }
            Directory.Delete(folder, true);
        }
    }
}
