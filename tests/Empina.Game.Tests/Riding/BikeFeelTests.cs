/*
 * Rides a simulated bike from key presses and checks the speeds, distances, angles and heights
 * that result. Each test builds its own RideFixture, so the bike's state does not carry over from
 * one test to the next; keys are then held or released while frames are stepped, and the
 * controller and its bodies are read afterwards. Time is simulated, added up from the host's frame
 * step or counted in frames at sixty to the second. The ramp and wall tests also add scenery
 * through the fixture's callback and place the bike with TeleportWithJoined.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>How the bike rides, measured by simulating it from the keyboard on flat ground.</summary>
public class BikeFeelTests
{
    [Fact]
    public void FullThrottleReachesSixtyInThreeToSixSecondsAndTopsOutNearTopSpeed()
    {
        using var r = new RideFixture();
        r.Hold(KeyCode.UpArrow);
        double t = 0;
        // The ten-second cap ends the loop for a bike that never gets to 60 km/h; t is then about
        // 10 and fails the range check.
        while (r.Kmh < 60 && t < 10) { r.Game.Frames(); t += r.Game.Host.FrameStep; }
        Assert.InRange(t, 3.0, 6.0);
        r.Seconds(25);
        // The setting is in m/s and Kmh is not, hence 3.6: a setting of 25 would mean 90 km/h,
        // accepted from 76.5 to 103.5. The throttle is still held from the first part.
        float top = r.Moto.engineSettings.topSpeed * 3.6f;
        Assert.InRange(r.Kmh, top * 0.85f, top * 1.15f);
        Assert.Equal(5, r.Moto.currGear);
    }

    [Fact]
    public void BrakingFromSixtyStopsWithinTwentyFiveMetres()
    {
        using var r = new RideFixture();
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Kmh >= 60, 10));
        r.Release(KeyCode.UpArrow);
        r.Hold(KeyCode.DownArrow);
        var start = r.Position;
        // The brake key can also lead into reverse, so the wait ends at whichever comes first;
        // waiting longer would count ground covered backwards.
        Assert.True(r.Until(() => r.Moto.isReversing || r.Kmh < 1, 10));
        Assert.True((r.Position - start).Length() < 25f, $"stopped after {(r.Position - start).Length():0.0} m");
    }

    [Fact]
    public void AtRestTheBikeIsInFirstGearAtTheStartOfIt()
    {
        using var r = new RideFixture();
        r.Seconds(1);
        Assert.Equal(1, r.Moto.currGear);
        Assert.InRange(r.Moto.engineSettings.gearRatio, 0f, 0.02f);
        Assert.Equal(0f, r.Moto.speed);
        Assert.False(r.Moto.isOnWheelie);
    }

    [Fact]
    public void TheWheelieLiftsWithinASecondHoldsOnTheBackWheelAndComesDownWhenReleased()
    {
        using var r = new RideFixture();
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Kmh >= 45, 10));
        r.Hold(KeyCode.LeftShift);
        Assert.True(r.Until(() => r.Moto.isOnWheelie, 1.2), "the front wheel did not lift");
        // Held for ten seconds, easing off above the balance band: the rear wheel stays down, the front
        // stays up, and it never goes over.
        double onWheel = 0;
        // Pitch goes negative as the nose rises, so the minimum is the steepest lift reached.
        float deepest = 0f;
        for (int i = 0; i < 600; i++)
        {
            r.BalanceFrame();
            if (r.Moto.isOnWheelie) onWheel += r.Game.Host.FrameStep;
            deepest = MathF.Min(deepest, r.Pitch);
            Assert.True(r.Pitch > -85f, $"flipped over backwards (pitch {r.Pitch:0})");
        }
        // 600 frames make ten seconds, so the front wheel may be down for less than half a second
        // in total.
        Assert.True(onWheel > 9.5, $"on the back wheel only {onWheel:0.0} s of 10");
        Assert.True(deepest < -35f, $"never deeper than {deepest:0} degrees");
        r.Release(KeyCode.LeftShift);
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => !r.Moto.isOnWheelie && MathF.Abs(r.Pitch) < 3f, 5), "the front wheel did not come down");
        r.Seconds(1);
        Assert.InRange(r.Pitch, -3f, 3f);
        // Euler angles may come back as 0 to 360, so a lean of -2 reads 358; subtracting 360 above
        // 180 makes it signed before the range check.
        Assert.InRange(r.Moto.transform.eulerAngles.Z is var z && z > 180 ? z - 360 : z, -5f, 5f);
    }

    [Theory]
    [InlineData(KeyCode.LeftArrow, -1)]
    [InlineData(KeyCode.RightArrow, 1)]
    public void AtThirtyKmhFullLockTurnsTighterThanFifteenMetresAndStaysUp(KeyCode key, int side)
    {
        using var r = new RideFixture();
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Kmh >= 30, 10));
        r.Hold(key);
        var path = new List<Vector2>();
        for (int i = 0; i < 60 * 12; i++)
        {
            // Switches the throttle on and off around 30 km/h, since steady throttle would speed
            // the bike up and widen the circle.
            if (r.Kmh < 30) r.Hold(KeyCode.UpArrow); else r.Release(KeyCode.UpArrow);
            r.Game.Frames();
            // Drops the first two seconds, while the bike is still leaning into the turn, and
            // keeps the last ten.
            if (i >= 120) path.Add(new Vector2(r.Position.X, r.Position.Z));
            float roll = r.Moto.transform.eulerAngles.Z is var z && z > 180 ? z - 360 : z;
            Assert.InRange(MathF.Abs(roll), 0f, 35f);
        }
        Vector2 centre = Vector2.Zero;
        foreach (var p in path) centre += p;
        // The mean of the samples stands for the circle's centre, which needs them spread round
        // it: 30 km/h for ten seconds is about 83 m, a full lap at radii up to 13 m.
        centre /= path.Count;
        float radius = 0;
        foreach (var p in path) radius += (p - centre).Length();
        radius /= path.Count;
        Assert.InRange(radius, 5f, 15f);
        // The circle lies on the side steered to.
        Assert.Equal(side, Math.Sign(centre.X));
        Assert.InRange(r.Kmh, 25f, 35f);
    }

    [Fact]
    public void OffTheBigRampTheBikeFliesAndLandsOnItsWheels()
    {
        // Practice area laid out around z 10…70; the big ramp rises along +z from (2, 0, 20).
        using var r = new RideFixture(() => RidingArea.Build(new Vector2(-30, 10), new Vector2(30, 70)));
        // Starts 60 m short of the ramp for a run-up, moving the wheels along with the body.
        r.Body.TeleportWithJoined(new Vector3(2, 0, -40), Quaternion.Identity);
        r.Hold(KeyCode.UpArrow);
        double airborne = 0;
        float highest = 0;
        for (int i = 0; i < 60 * 8; i++)
        {
            r.Game.Frames();
            if (r.Moto.isAirborne) airborne += r.Game.Host.FrameStep;
            highest = MathF.Max(highest, r.Position.Y);
            Assert.InRange(r.Pitch, -80f, 80f);
        }
        Assert.True(highest > 1.5f, $"never left the ground (highest {highest:0.00} m)");
        Assert.True(airborne > 0.3, $"airborne for only {airborne:0.00} s");
        r.Release(KeyCode.UpArrow);
        r.Seconds(2);
        Assert.False(r.Moto.isAirborne);
        Assert.InRange(r.Pitch, -5f, 5f);
        Assert.InRange(r.Moto.fWheelRb!.position.Y, 0.2f, 0.45f);
        Assert.InRange(r.Moto.rWheelRb!.position.Y, 0.2f, 0.45f);
    }

    /// <summary>
    /// Checked before the position test, so a NaN is reported as such and not as a bike that went
    /// through the wall.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void AHundredRunsAtTopSpeedIntoAWallNeverPassThroughIt()
    {
        const float wallZ = 30f;
        using var r = new RideFixture(() =>
        {
            var wall = new GameObject("Wall");
            // The box is 0.5 m deep and centred 0.25 m past wallZ, which puts its near face at z
            // 30 and its back face at 30.5.
            wall.transform.position = new Vector3(0, 1.5f, wallZ + 0.25f);
            wall.AddComponent<BoxCollider>().size = new Vector3(40, 3, 0.5f);
        });
        r.Hold(KeyCode.UpArrow);
        // The fixed seed gives the same hundred starts and headings every time, so a failing run
        // number can be repeated.
        var rng = new Random(7);
        float top = r.Moto.engineSettings.topSpeed;
        for (int run = 0; run < 100; run++)
        {
            var start = new Vector3((float)(rng.NextDouble() * 16 - 8), 0, wallZ - 12f);
            var heading = Empina.Engine.Mathematics.Rotation.Euler(0, (float)(rng.NextDouble() * 30 - 15), 0);
            r.Body.TeleportWithJoined(start, heading);
            Vector3 v = Vector3.Transform(Vector3.UnitZ, heading) * top;
            // The wheels are separate bodies, so they get the same velocity as the frame;
            // otherwise the joints would drag on it from the first step.
            foreach (var b in new[] { r.Body, r.Moto.fWheelRb!, r.Moto.rWheelRb! }) { b.velocity = v; b.angularVelocity = Vector3.Zero; }
            float nearest = float.MaxValue;
            for (int i = 0; i < 60; i++)
            {
                r.Game.Frames();
                // Takes the bike's front as 0.9 m ahead of the body's position, so this is the
                // smallest gap left to the near face.
                nearest = MathF.Min(nearest, wallZ - (r.Body.position.Z + 0.9f));
                foreach (var b in new[] { r.Body, r.Moto.fWheelRb!, r.Moto.rWheelRb! })
                {
                    Assert.True(Finite(b.position) && Finite(b.velocity) && Finite(b.angularVelocity), $"run {run}: a value became NaN or infinite");
                    Assert.True(b.position.Z < wallZ + 0.5f, $"run {run}: {b.name} passed through the wall (z {b.position.Z:0.00})");
                }
                Assert.True(float.IsFinite(r.Moto.speed) && float.IsFinite(r.Moto.customSteerAxis) && float.IsFinite(r.Moto.ang2));
            }
            // Without this, a run that stopped or turned away early would pass without testing the
            // wall.
            Assert.True(nearest < 0.6f, $"run {run}: the bike never reached the wall ({nearest:0.00} m short)");
        }
    }
}
