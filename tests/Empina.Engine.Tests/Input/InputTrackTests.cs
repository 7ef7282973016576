/*
 * Checks that recorded input can be saved, loaded and replayed without change. Made produces a
 * frame from its index alone, InputTrack.Capture records it, and InputTrack.Player fills a frame
 * with the recorded values in the same order. The tests compare the replay with copies taken while
 * recording, then feed FromBytes damaged data.
 */
using Empina.Engine.Input;
using Xunit;

namespace Empina.Engine.Tests.Input;

public class InputTrackTests
{
    // Frame i of a made-up run: keys on rhythms of their own, a pad that connects late, a trigger ramping.
    private static void Made(int i, InputFrame f)
    {
        // The caller reuses one frame, so keys left from the previous index are cleared first.
        Array.Clear(f.Keys);
        f.Keys[(int)KeyCode.UpArrow] = i % 17 < 9;
        f.Keys[(int)KeyCode.LeftShift] = i % 45 is > 10 and < 14;
        f.Keys[(int)KeyCode.JoystickButton5] = i > 300;
        f.PadConnected = i > 200;
        f.PadAxes[(int)PadAxis.RightTrigger] = i > 200 ? MathF.Sin(i * 0.05f) * 0.5f + 0.5f : 0f;
        // The stick moves from frame 0 although the pad connects at 201, so axes must be recorded
        // whether or not a pad is connected.
        f.PadAxes[(int)PadAxis.LeftX] = i % 100 < 50 ? -0.333f : 0.9f;
    }

    [Fact]
    public void APlayedTrackGivesBackEveryFrameAsCapturedAndSurvivesItsBytes()
    {
        var track = new InputTrack();
        var captured = new List<(bool[] keys, float[] axes, bool pad)>();
        var f = new InputFrame();
        for (int i = 0; i < 1000; i++)
        {
            Made(i, f);
            track.Capture(f);
            // Cloned because the next round overwrites the arrays, and only after Capture, which
            // has rounded the axes by then.
            captured.Add(((bool[])f.Keys.Clone(), (float[])f.PadAxes.Clone(), f.PadConnected));
        }
        // Capture rounds the axes in the frame itself, to what a replay will give.
        Assert.Equal(MathF.Round(-0.333f * 127f) / 127f, captured[0].axes[(int)PadAxis.LeftX]);

        var reread = InputTrack.FromBytes(track.ToBytes());
        Assert.Equal(1000, reread.FrameCount);
        Assert.Equal(track.ToBytes(), reread.ToBytes());
        foreach (var source in new[] { track, reread })
        {
            var player = new InputTrack.Player(source);
            var g = new InputFrame();
            for (int i = 0; i < 1000; i++)
            {
                player.Fill(g);
                Assert.Equal(captured[i].keys, g.Keys);
                Assert.Equal(captured[i].axes, g.PadAxes);
                Assert.Equal(captured[i].pad, g.PadConnected);
            }
            Assert.True(player.Finished);
            player.Fill(g);
            // JoystickButton5 is held in the last recorded frame, so a fill past the end has to
            // release keys and not leave the frame as it was.
            Assert.DoesNotContain(true, g.Keys);
        }
    }

    [Fact]
    public void DamagedTracksAreRefused()
    {
        var track = new InputTrack();
        var f = new InputFrame();
        for (int i = 0; i < 50; i++) { Made(i, f); track.Capture(f); }
        var good = track.ToBytes();
        // Data that is empty or cut short must fail, and so must one extra byte at the end, so the
        // reader has to account for the whole input.
        foreach (var bad in new[] { Array.Empty<byte>(), good[..^1], good[..^3], good.Concat(new byte[] { 1 }).ToArray(), new byte[] { 0, 0xEE, 0, 0xFF } })
            Assert.Throws<FormatException>(() => InputTrack.FromBytes(bad));
    }
}
