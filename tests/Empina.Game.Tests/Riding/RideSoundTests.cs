/*
 * Checks when the ride sounds start, stop and change, by riding a real bike on flat ground and
 * reading the audio sources of the sound rig. The constructor builds that rig on the fixture's
 * bike and wires throttle and Corte buttons to keys, so holding a key in a test drives the bike.
 * xUnit creates a new instance of the class for each test, so every test starts with its own bike
 * at a standstill.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>Wind, tyre squeal and the landing thump, ridden on flat ground.</summary>
public sealed class RideSoundTests : IDisposable
{
    private readonly RideFixture _ride = new();
    private readonly EngineSoundRig _rig;

    public RideSoundTests()
    {
        _rig = EngineSoundRig.Build(_ride.Moto.transform);
        // The bike already carries this controller; it only lacks the buttons, which are assigned
        // before the first frames with the rig are run.
        var controls = _ride.Moto.GetComponent<MobileController>()!;
        controls.forward = Key("Forward", KeyCode.UpArrow);
        controls.Corte = Key("Corte", KeyCode.X);
        _ride.Game.Frames(2);
    }

    public void Dispose() => _ride.Dispose();

    private static MobileButtonHandler Key(string name, KeyCode key)
    {
        var b = new GameObject(name).AddComponent<MobileButtonHandler>();
        b.direction = 1;
        b.key = key;
        return b;
    }

    /// <summary>Runs until the condition holds or the time is up; true when it held.</summary>
    private bool Until(Func<bool> c, double seconds) => _ride.Until(c, seconds);

    [Fact]
    public void TheWindRisesWithTheSpeedAndIsStillAtAStandstill()
    {
        var wind = _rig.Ride.Wind!;
        _ride.Game.Frames(10);
        Assert.False(wind.isPlaying);
        _ride.Hold(KeyCode.UpArrow);
        Assert.True(Until(() => _ride.Kmh > 25f, 10));
        // Sampled just above 25 km/h, as the base for the comparison at 80.
        float slow = wind.volume, slowPitch = wind.pitch;
        Assert.True(wind.isPlaying);
        Assert.True(Until(() => _ride.Kmh > 80f, 20));
        // From 25 to 80 km/h the speed grows 3.2 times, so a volume merely proportional to speed
        // would fail; it has to rise more steeply.
        Assert.True(wind.volume > 4f * slow, $"{slow:0.000} at 25 km/h, {wind.volume:0.000} at 80");
        Assert.True(wind.pitch > slowPitch);
    }

    [Fact]
    public void BrakingHardSquealsAndRidingOnDoesNot()
    {
        var tyre = _rig.Ride.Squeal!;
        _ride.Hold(KeyCode.UpArrow);
        bool squealed = false;
        for (int f = 0; f < 60 * 8 && _ride.Kmh < 60f; f++)
        {
            _ride.Game.Frames(1);
            // Checked on every frame, since a short squeal during the run-up would be missed by
            // one look at the end.
            squealed |= tyre.isPlaying;
        }
        Assert.False(squealed, "the tyre squealed on the throttle");
        _ride.Release(KeyCode.UpArrow);
        _ride.Hold(KeyCode.DownArrow);
        Assert.True(Until(() => tyre.isPlaying, 1.5), $"no squeal braking from {_ride.Kmh:0} km/h");
        Assert.True(Until(() => _ride.Kmh < 1f, 8));
        // Gives the squeal half a second to end after the speed has dropped below 1 km/h.
        _ride.Seconds(0.5);
        Assert.False(tyre.isPlaying, "the squeal went on at a standstill");
    }

    [Fact]
    public void SlidingSidewaysSqueals()
    {
        var tyre = _rig.Ride.Squeal!;
        _ride.Hold(KeyCode.UpArrow);
        Assert.True(Until(() => _ride.Kmh > 30f, 10));
        Assert.False(tyre.isPlaying);
        var body = _ride.Body;
        // Adds 7 m/s, about 25 km/h, straight to the side, so the bike slides without any steering
        // or braking.
        body.velocity += _ride.Moto.transform.right * 7f;
        _ride.Game.Frames(1);
        Assert.True(tyre.isPlaying);
        Assert.True(_rig.Ride.squeal > 0f);
    }

    [Fact]
    public void ALandingFromAJumpThumpsOnceAndLevelRidingNever()
    {
        var thump = _rig.Ride.Thump!;
        _ride.Hold(KeyCode.UpArrow);
        bool early = false;
        for (int f = 0; f < 60 * 6; f++)
        {
            _ride.Game.Frames(1);
            early |= thump.isPlaying;
        }
        Assert.False(early, "riding on the level thumped");
        _ride.Release(KeyCode.UpArrow);

        var body = _ride.Body;
        // Moves the joined wheels along with the body, so the whole bike drops from 3 m up without
        // straining its joints.
        body.TeleportWithJoined(body.position + new Vector3(0f, 3f, 0f), body.rotation);
        int plays = 0;
        bool was = false;
        for (int f = 0; f < 120; f++)
        {
            _ride.Game.Frames(1);
            // Counts only changes from silent to playing, so one thump that lasts 20 frames counts
            // once, while a second one after a silent frame would make it 2.
            if (thump.isPlaying && !was) plays++;
            was = thump.isPlaying;
        }
        Assert.Equal(1, plays);
    }
}
