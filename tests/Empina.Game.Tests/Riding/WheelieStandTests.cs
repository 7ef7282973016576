/*
 * Rides a simulated bike through held keys and checks how far it tips, whether the rider stays on
 * and how it comes back down. Each test builds its own RideFixture, brings the bike up to speed,
 * changes the held keys and then steps frames through Until, whose condition both samples the ride
 * and decides when to stop, with a limit in seconds. Balance comes only from calling BalanceFrame
 * in place of plain frames; without it the keys stay as last set. Falls are read from the status
 * that AddFalls returns, so it is attached before the ride starts.
 */
using System.Numerics;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The two held tricks: the deep wheelie on throttle and wheelie, and the stand on the front wheel under the brake.</summary>
public class WheelieStandTests
{
    /// <summary>Each showroom bike, from 30, 45 and 60 km/h.</summary>
    public static readonly TheoryData<int, int> EveryBikeFromThreeSpeeds = new()
    {
        { 0, 30 }, { 0, 45 }, { 0, 60 }, { 1, 30 }, { 1, 45 }, { 1, 60 },
        { 2, 30 }, { 2, 45 }, { 2, 60 }, { 3, 30 }, { 3, 45 }, { 3, 60 },
    };

    /// <summary>Where the tail meets the road: past this the wheelie has gone over.</summary>
    private const float TailStrike = 75f;

    /// <summary>
    /// Throttle and wheelie stay down with no balancing frames, so nothing eases the bike back and
    /// the rider has to be thrown within four seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryBikeFromThreeSpeeds))]
    public void FlatOutWithTheWheelieHeldPastTheBalanceBandGoesOverAndThrowsTheRider(int bike, int kmh)
    {
        using var r = new RideFixture(tuning: BikeTuning.ForShowroom(bike), look: BikeModels.Showroom[bike]);
        var status = r.AddFalls();
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Kmh >= kmh, 10));
        r.Hold(KeyCode.LeftShift);
        float top = r.Moto.wheelieBalanceBand.Y, deepest = 0f;
        // The depth is updated before the fall is tested, so the frame that throws the rider still
        // counts towards the deepest angle.
        Assert.True(r.Until(() =>
        {
            deepest = MathF.Max(deepest, r.Nose);
            return status.dislodged;
        }, 4), $"still riding after 4 s flat out from {kmh} km/h (deepest {deepest:0} degrees)");
        // Ten degrees of margin tells going over from a fall inside the band: with a band top of
        // 50, a throw at 58 fails and one at 61 passes.
        Assert.True(deepest > top + 10f, $"thrown at only {deepest:0} degrees");
    }

    /// <summary>
    /// The same run-up as the thrown case, but BalanceFrame works the controls once the front is
    /// up, so the two tests together show that easing off is what keeps the rider on.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryBikeFromThreeSpeeds))]
    public void EasingOffAboveTheBalanceBandHoldsADeepWheelieAndLettingGoLandsIt(int bike, int kmh)
    {
        using var r = new RideFixture(tuning: BikeTuning.ForShowroom(bike), look: BikeModels.Showroom[bike]);
        var status = r.AddFalls();
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Kmh >= kmh, 10));
        r.Hold(KeyCode.LeftShift);
        Assert.True(r.Until(() => r.Moto.isOnWheelie, 1.5), "the front wheel did not lift");
        var band = r.Moto.wheelieBalanceBand;
        // Sixteen seconds of the simple balancing rider: the front tyre stays off the road, never over,
        // never airborne.
        double up = 0, deep = 0;
        // Starting values lie outside what is expected, so the first sample replaces them: any
        // nose below 90 becomes the lowest.
        float highest = 0f, lowest = 90f;
        for (int i = 0; i < 60 * 16; i++)
        {
            r.BalanceFrame();
            Assert.False(status.dislodged, $"thrown at {r.Nose:0} degrees after {i / 60.0:0.0} s");
            Assert.False(r.Moto.isAirborne, $"read as airborne at {r.Nose:0} degrees");
            // The wheel's centre sits one radius above a flat road at height zero, so anything
            // more than 2 cm over that counts as a tyre off the ground.
            if (r.Moto.fWheelRb!.position.Y > BikeModels.WheelRadius + 0.02f) up += r.Game.Host.FrameStep;
            if (r.Moto.Dormiu) deep += r.Game.Host.FrameStep;
            highest = MathF.Max(highest, r.Nose);
            // The first 121 frames, about two seconds, are left out, because the nose is still
            // rising from level and would make the lowest reading meaningless.
            if (i > 120) lowest = MathF.Min(lowest, r.Nose);
        }
        Assert.True(up >= 15.5, $"the front tyre was off the road only {up:0.0} s of 16");
        Assert.True(deep >= 5, $"deep only {deep:0.0} s");
        // The rider must reach the top of the band at least once, or the hold would not have been
        // a deep one, and must stay short of the tail strike.
        Assert.InRange(highest, band.Y, TailStrike);
        Assert.True(lowest > 1f, $"the front wheel came down (nose {lowest:0.0} degrees)");

        r.Release(KeyCode.UpArrow, KeyCode.LeftShift);
        Assert.True(r.Until(() => !r.Moto.isOnWheelie && MathF.Abs(r.Pitch) < 3f, 3), $"the front wheel did not come down (pitch {r.Pitch:0})");
        // A further second shows that the landing lasts: a bike that only passed through level on
        // a bounce would be outside three degrees again.
        r.Seconds(1);
        Assert.InRange(r.Pitch, -3f, 3f);
        Assert.False(status.dislodged);
    }

    [Fact]
    public void TheBrakeSlowsABikeOnADeepWheelie()
    {
        using var r = new RideFixture();
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Kmh >= 45, 10));
        r.Hold(KeyCode.LeftShift);
        Assert.True(r.Until(() => r.Moto.Dormiu, 2), "never got deep on the back wheel");
        for (int i = 0; i < 60 * 2; i++) r.BalanceFrame();
        // Braking starts from a wheelie that is deep but under the band's top, so the slowing is
        // measured on the back wheel and not while going over.
        Assert.True(r.Until(() => r.Moto.Dormiu && r.Nose < r.Moto.wheelieBalanceBand.Y, 3));
        Assert.False(r.Moto.isAirborne);
        // The brake with the wheelie still held: no lift (the brake button is down), and the body brakes.
        r.Release(KeyCode.UpArrow);
        r.Hold(KeyCode.DownArrow);
        float before = r.Kmh;
        r.Seconds(0.5);
        // Losing 6 km/h in half a second is about 3.3 m/s², so a bike that merely coasts down
        // gently does not pass.
        Assert.True(before - r.Kmh > 6f, $"from {before:0} to {r.Kmh:0} km/h in half a second");
    }

    /// <summary>
    /// Three headings, one of them diagonal and negative, show that the tip and the freezes do not
    /// depend on riding along a world axis.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void TheBrakeAtThirtyWithTheStandAllowedTipsTheBikeOntoItsFrontWheelAndTheFreezesClearWhenItIsBackDown(float heading)
    {
        const RigidbodyConstraints frozen = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        using var r = new RideFixture();
        // The turn comes before any throttle, so the whole run-up already goes along the tested
        // heading.
        r.Body.TeleportWithJoined(Vector3.Zero, Rotation.Euler(0f, heading, 0f));
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Moto.speed >= 30, 10));
        r.Release(KeyCode.UpArrow);
        r.Moto.RL = true;
        r.Hold(KeyCode.DownArrow);
        float restRear = Empina.Game.Scenes.BikeModels.WheelRadius;
        // The yaw is taken as braking begins, so drift during the run-up is not charged to the
        // stand.
        float yaw0 = r.Moto.transform.eulerAngles.Y, lift = 0f, nose = 0f;
        // Brake held until the stand ends by itself (display speed 6 or less).
        Assert.True(r.Until(() =>
        {
            float up = r.Moto.rWheelRb!.position.Y - restRear;
            lift = MathF.Max(lift, up);
            nose = MathF.Max(nose, r.Pitch);
            // Checked inside the condition, so the test stops on the very frame it goes wrong
            // instead of at the end of the ride.
            Assert.True(r.Pitch < 80f, $"went over the front (pitch {r.Pitch:0})");
            Assert.False(r.Moto.isAirborne, $"read as airborne on the front wheel (pitch {r.Pitch:0})");
            // While the stand runs (above 6 on the dial) it holds the heading and roll.
            if (up > 0.1f && r.Moto.speed > 6f)
            {
                Assert.Equal(frozen, r.Body.constraints);
                // DeltaAngle takes the short way round: 359.8 against 0.2 differs by 0.4, where
                // plain subtraction would give 359.6.
                Assert.InRange(Maths.DeltaAngle(yaw0, r.Moto.transform.eulerAngles.Y), -1f, 1f);
                Assert.InRange(Maths.DeltaAngle(0f, r.Moto.transform.eulerAngles.Z), -1f, 1f);
            }
            return r.Moto.speed <= 6;
        }, 5));
        Assert.True(lift > 0.3f, $"the rear wheel rose only {lift:0.00} m");
        Assert.True(nose > 15f, $"pitched only {nose:0} degrees onto the front wheel");

        r.Release(KeyCode.DownArrow);
        Assert.True(r.Until(() => r.Body.constraints == RigidbodyConstraints.None, 3), "the freezes never cleared");
        Assert.True(r.Moto.rWheelRb!.position.Y - restRear < 1f);
        // It rocks back onto the rear wheel and settles on both, free again.
        Assert.True(r.Until(() => MathF.Abs(r.Pitch) < 3f && !r.Moto.isOnWheelie && r.Body.angularVelocity.Length() < 0.3f, 4), $"did not settle (pitch {r.Pitch:0})");
        // Checked again after settling, since rocking back must not bring the freezes on a second
        // time.
        Assert.Equal(RigidbodyConstraints.None, r.Body.constraints);
    }

    /// <summary>
    /// Each row pairs the speed at which braking starts with the lowest dial reading at which the
    /// rear may first rise: from 60 it must be up while the dial still shows 30 or more.
    /// </summary>
    [Theory]
    [InlineData(60, 30)]
    [InlineData(45, 30)]
    [InlineData(30, 15)]
    public void BrakingWithTheStandAllowedLiftsTheRearWellBeforeAStandstillAndNeverGoesOver(int kmh, float liftedBy)
    {
        using var r = new RideFixture();
        var status = r.AddFalls();
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Moto.speed >= kmh, 15));
        r.Release(KeyCode.UpArrow);
        r.Moto.RL = true;
        r.Hold(KeyCode.DownArrow);
        // Minus one marks a rear wheel that has not risen yet.
        float restRear = Empina.Game.Scenes.BikeModels.WheelRadius, shownWhenUp = -1f, lift = 0f, nose = 0f;
        // The dial's reading (the controller's whole display speed) when the rear first clears 10 cm.
        Assert.True(r.Until(() =>
        {
            float up = r.Moto.rWheelRb!.position.Y - restRear;
            // Only the first crossing is stored; later frames are slower and would overwrite the
            // reading the test is about.
            if (up > 0.1f && shownWhenUp < 0f) shownWhenUp = r.Moto.speed;
            lift = MathF.Max(lift, up);
            nose = MathF.Max(nose, -r.Nose);
            // Both conditions are needed: a bike that slows to 6 without lifting runs into the
            // time limit and fails with its highest lift.
            return r.Moto.speed <= 6 && shownWhenUp >= 0f;
        }, 6), $"the rear never rose (highest {lift:0.00} m)");
        // Riding on for half a second lets a late tumble over the front show up in the fall check
        // below.
        r.Seconds(0.5);
        Assert.True(shownWhenUp >= liftedBy, $"the rear rose only at {shownWhenUp} on the dial");
        Assert.InRange(nose, 15f, 75f);
        Assert.False(status.dislodged);
    }
}
