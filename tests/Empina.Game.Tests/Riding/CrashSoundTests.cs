/*
 * Rides a bike into a wall and checks both the state of the sound sources and the recorded output
 * around the crash. The capture device is installed before the sound and fall rigs are built, the
 * throttle key is held until the status reports the rider dislodged, and the recording is then
 * searched around that moment.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The sound of a crash: the engine hands over to the fall in one frame, with nothing silent between.</summary>
public sealed class CrashSoundTests
{
    [Fact]
    public void TheFallSoundStartsInTheFrameTheRiderIsThrownOff()
    {
        using var ride = new RideFixture(() =>
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0, 1, 40);
            wall.AddComponent<BoxCollider>().size = new Vector3(20, 2, 1);
        });
        var capture = new SoundCapture(seconds: 20);
        ride.Game.World.Audio.UseDevice(capture);
        var moto = ride.Moto;
        var rider = new GameObject("RiderStandIn");
        rider.transform.SetParent(moto.transform, false);
        var sound = EngineSoundRig.Build(moto.transform);
        var status = BikeFallRig.Build(moto, rider, sound);
        var controls = moto.GetComponent<MobileController>()!;
        controls.forward = Key("Forward", KeyCode.UpArrow);
        controls.Corte = Key("Corte", KeyCode.X);
        ride.Game.Frames(2);

        ride.Hold(KeyCode.UpArrow);
        int frames = 0;
        // Gives up after 1200 frames, so a bike that misses the wall fails the next assertion
        // instead of looping forever.
        while (!status.dislodged && frames++ < 20 * 60)
        {
            ride.Game.Frames(1);
            // Skipped in the frame that sets dislodged, since the fall sound has to start in that
            // one.
            if (!status.dislodged) Assert.False(sound.FallSource.isPlaying);
        }
        Assert.True(status.dislodged, "the bike never hit the wall");
        Assert.True(sound.FallSource.isPlaying, "the fall sound waits for a later frame");
        var h = sound.Handle;
        Assert.False(h.Parado!.activeSelf || h.Acelerando!.activeSelf || h.Desacelerando!.activeSelf || h.Corte!.activeSelf);

        // The position is taken at the crash, and the 30 frames run afterwards supply the later
        // part of the window, which reaches from a tenth of a second before to a third after.
        int fallAt = capture.Frames;
        ride.Game.Frames(30);
        Assert.True(capture.LongestSilence(fallAt - SoundCapture.Rate / 10, fallAt + SoundCapture.Rate / 3) < 2,
            "the hand-over from the engine to the fall goes through silence");
    }

    private static MobileButtonHandler Key(string name, KeyCode key)
    {
        var b = new GameObject(name).AddComponent<MobileButtonHandler>();
        b.direction = 1;
        b.key = key;
        return b;
    }
}
