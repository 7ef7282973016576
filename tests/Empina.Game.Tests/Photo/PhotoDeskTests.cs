/*
 * Checks the photo key across a change of scene, and the naming of photo files. The first test
 * presses the key in the menu and in the city, waits for each picture to reach a temporary folder,
 * and then counts the desks. The second calls PhotoDesk.NextPath directly, with no game running.
 */
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Empina.Game.Photo;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Photo;

public sealed class PhotoDeskTests
{
    [Fact]
    public void F12TakesAPhotoInTheMenuAndStillInTheCityWithOneDesk()
    {
        using var f = new GameFixture();
        string dir = Path.Combine(Path.GetTempPath(), "empina-desk-" + Guid.NewGuid().ToString("N")[..8]);
        // Set on the world's state before a scene loads, so both scenes write to this folder and
        // not to the player's own.
        f.World.GetState<PhotoSettings>().folder = dir;
        f.World.Graphics = new OffscreenDevice(320, 180);
        try
        {
            GameScenes.Register(f.World);
            f.World.LoadSceneNow(MenuScene.BuildIndex);
            f.Frames(5);
            // The expected number is the running total of files in the folder, so the second call
            // passes 2.
            void Shoot(int expected)
            {
                f.Host.Input.Press(PhotoDesk.PhotoKey);
                f.Frames(1);
                var shot = f.World.GetState<PhotoSettings>().desk!.lastShot!;
                // Written on the thread pool, which a busy test run can keep waiting for a while.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // Frames keep running during the wait so the game can go on with its work, and 30
                // seconds bounds a write that never ends.
                while (!shot.isDone && clock.Elapsed.TotalSeconds < 30) { f.Frames(1); Thread.Sleep(5); }
                Assert.True(shot.saved, shot.error);
                Assert.Equal(expected, Directory.GetFiles(dir, "Empina-*.png").Length);
            }
            Shoot(1);
            f.World.LoadSceneNow(CityScene.BuildIndex);
            f.Frames(5);
            Shoot(2);
            int desks = 0;
            // Inactive desks are counted too, so a spare one that is merely switched off also
            // fails the test.
            foreach (var d in EngineObject.FindObjectsOfType<PhotoDesk>(includeInactive: true)) desks++;
            Assert.Equal(1, desks);
        }
        finally
        {
            // The test never makes the folder itself, so it may be missing if a failure came
            // before the first photo.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TwoPhotosInOneSecondGetTwoNames()
    {
        string dir = Path.Combine(Path.GetTempPath(), "empina-names-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            string first = PhotoDesk.NextPath(dir);
            // An empty file is enough to take the first name, so the next call has to find
            // another.
            File.WriteAllText(first, "");
            string second = PhotoDesk.NextPath(dir);
            Assert.NotEqual(first, second);
            Assert.Equal(dir, Path.GetDirectoryName(second));
            Assert.EndsWith(".png", second);
        }
        finally { Directory.Delete(dir, true); }
    }
}
