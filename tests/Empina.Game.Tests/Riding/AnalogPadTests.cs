/*
 * Checks the way from gamepad axes to the bike, and from the bike back to the pad's rumble. Shape
 * and the saved settings are tested by value. The riding tests set axes on a RideFixture's input,
 * let time run, and read speed, heading or wheelie state. The rumble tests cause a landing and a
 * fall, and look at the rumbles queued on the world's input.
 */
using Empina.Engine.Input;
using Empina.Engine.Storage;
using Empina.Game.Riding;
using Empina.Game.State;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Riding;

public class AnalogPadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Travel past the dead zone is stretched to 0–1 and raised to the curve, keeping its sign. For
    /// 0.575 that is (0.575 - 0.15) / 0.85 = 0.5, and a curve of 2 makes it 0.25. NaN counts as a
    /// centred stick.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.15f, 1.6f, 0f)]     // inside the dead zone
    [InlineData(-0.15f, 0.15f, 1.6f, 0f)]   // exactly at it
    [InlineData(1f, 0.15f, 1.6f, 1f)]       // the full throw still reaches 1
    [InlineData(-1f, 0.15f, 1.6f, -1f)]
    [InlineData(0.575f, 0.15f, 1f, 0.5f)]   // a straight curve rescales the rest of the travel
    [InlineData(0.575f, 0.15f, 2f, 0.25f)]  // a curve softens the middle
    [InlineData(float.NaN, 0.15f, 1.6f, 0f)]
    public void StickShaping(float stick, float deadZone, float curve, float expected)
    {
        Assert.Equal(expected, AnalogPad.Shape(stick, deadZone, curve), 4);
    }

    [Fact]
    public void SettingsAreKeptInRange()
    {
        using var g = new GameFixture();
        Assert.Equal(AnalogPad.DefaultDeadZone, AnalogPad.DeadZone);
        foreach (var (saved, expected) in new[] { (5f, AnalogPad.MaxDeadZone), (-1f, AnalogPad.MinDeadZone), (float.NaN, AnalogPad.DefaultDeadZone), (0.3f, 0.3f) })
        {
            // Written straight to the preferences, past any setter, so the limits must also hold
            // for what is read back. NaN gives the default, not a limit.
            Prefs.SetFloat(SavedKeys.PadDeadZone, saved);
            Assert.Equal(expected, AnalogPad.DeadZone);
        }
        AnalogPad.Curve = 9f;
        Assert.Equal(AnalogPad.MaxCurve, AnalogPad.Curve);
    }

    // Speed gained from rest in a second and a half with the right trigger held at `trigger`.
    private static float SpeedAfterTrigger(float trigger)
    {
        // A new fixture for each trigger value, so no speed carries over from one run to the next.
        using var r = new RideFixture();
        r.Keys.PadConnected = true;
        r.Keys.PadAxes[(int)PadAxis.RightTrigger] = trigger;
        r.Seconds(1.5);
        return r.Kmh;
    }

    [Fact]
    public void HalfTriggerGivesAboutHalfTheDriveOfFull()
    {
        float full = SpeedAfterTrigger(1f), half = SpeedAfterTrigger(0.5f), none = SpeedAfterTrigger(0f);
        output.WriteLine($"after 1.5 s: full {full:0.0} km/h, half {half:0.0} km/h");
        // Without a fair speed at full trigger, the ratio below would say little.
        Assert.True(full > 10f, $"full trigger made only {full:0.0} km/h");
        Assert.InRange(half / full, 0.35f, 0.65f);
        Assert.True(none < 0.5f);
    }

    [Fact]
    public void ARestingStickHoldsTheBikeStraightAndAPushedOneTurnsIt()
    {
        float Heading(RideFixture r) => r.Moto.transform.eulerAngles.Y;
        float Turn(float stick)
        {
            using var r = new RideFixture();
            r.Keys.PadConnected = true;
            r.Keys.PadAxes[(int)PadAxis.RightTrigger] = 0.7f;
            // Both runs begin to steer at the same speed, so the stick is the only difference.
            Assert.True(r.Until(() => r.Kmh > 25f, 10));
            float start = Heading(r);
            r.Keys.PadAxes[(int)PadAxis.LeftX] = stick;
            r.Seconds(2);
            float d = Heading(r) - start;
            // Brings the difference back within half a turn: from 350° to 10° is -340, which
            // becomes 20.
            return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
        }
        float rest = Turn(0.1f), pushed = Turn(0.8f);
        output.WriteLine($"heading change over 2 s: resting stick {rest:0.00}°, pushed {pushed:0.0}°");
        Assert.InRange(rest, -1f, 1f);
        Assert.True(MathF.Abs(pushed) > 15f, $"a pushed stick turned only {pushed:0.0}°");
    }

    [Fact]
    public void TheRightStickPulledBackAsksForTheWheelie()
    {
        using var r = new RideFixture();
        r.Keys.PadConnected = true;
        r.Keys.PadAxes[(int)PadAxis.RightTrigger] = 1f;
        Assert.True(r.Until(() => r.Kmh > 45f, 10));
        r.Game.Frames();
        // Full throttle at this speed asks for no wheelie, so the lift below comes from the stick.
        Assert.False(r.Moto.wheelieInput);
        r.Keys.PadAxes[(int)PadAxis.RightY] = -0.9f;
        Assert.True(r.Until(() => r.Moto.isOnWheelie, 1.5), "the front wheel did not lift");
    }
}

public class PadRumbleTests
{
    [Fact]
    public void ALandingFromAJumpAndAFallRumbleOnceEach()
    {
        using var r = new RideFixture();
        var status = r.AddFalls();
        var input = r.Game.World.Input;
        // The bike settles first, and standing on its wheels must not count as a landing.
        r.Seconds(1);
        Assert.Equal(0, input.RumbleCount);

        // Dropped from 2.6 m (under the speed that throws the rider): half a second in the air, then one landing.
        r.Body.TeleportWithJoined(r.Position + new System.Numerics.Vector3(0f, 2.6f, 0f), r.Body.rotation);
        r.Seconds(2.5);
        Assert.Equal(1, input.RumbleCount);
        Assert.True(input.TakeRumble(out var landing));
        Assert.InRange(landing.Low, 0.4f, 0.9f);
        Assert.False(status.dislodged);
        // Taking a rumble empties it, so a second take finds nothing. RumbleCount is a running
        // total and does not go down.
        Assert.False(input.TakeRumble(out _));

        status.dislodged = true;
        r.Seconds(1);
        // The rider stays off for a full second of frames, yet the fall adds only one rumble.
        Assert.Equal(2, input.RumbleCount);
        Assert.True(input.TakeRumble(out var fall));
        Assert.Equal(1f, fall.Low);
    }
}
