/*
 * Drives a bike through falls, resets, parking and tail scraping, and checks what the rider,
 * controller, colliders and sounds do. Most tests build a FallRide, which wraps a RideFixture,
 * adds the fall and sound parts to its bike and exposes the resulting MotoStatus. A test then
 * rides with held keys, sets a flag such as dislodged or onBike, or calls a collision or trigger
 * handler by hand. Effects of a flag are read after at least one frame, while handler results are
 * read straight away. The last two tests use a bare GameFixture with no bike.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.UI;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>Falls: thrown off by a knock or an over-pulled wheelie, put back by the reset, the stand, the puncture.</summary>
public class FallTests
{
    /// <summary>
    /// The wall is 1 deep, so its near face is at z 59.5, which leaves the bike a long straight run
    /// from the origin. It is 2 high and centred at y 1, so it stands exactly on the ground's top
    /// face at y 0.
    /// </summary>
    private static readonly Vector3 WallAt = new(0, 1, 60);

    /// <summary>
    /// Owns the RideFixture, so a test needs to dispose only this object.
    /// </summary>
    private sealed class FallRide : IDisposable
    {
        public readonly RideFixture Ride;
        public MotoStatus Status = null!;
        public GameObject Rider = null!;
        public MotoController Moto => Ride.Moto;

        public EngineSoundRig Sound = null!;

        public FallRide(bool wall = true)
        {
            // The wall has to be made inside this callback, because RideFixture runs it during the
            // scene load, before it builds the bike.
            Ride = new RideFixture(() =>
            {
                if (!wall) return;
                var w = new GameObject("Wall");
                w.transform.position = WallAt;
                w.AddComponent<BoxCollider>().size = new Vector3(20, 2, 1);
            });
            // The rig goes on after the bike is built, as the city does.
            Rider = new GameObject("RiderStandIn");
            Rider.transform.SetParent(Moto.transform, false);
            // The sound rig comes before the fall rig because BikeFallRig.Build takes it as an
            // argument.
            Sound = EngineSoundRig.Build(Moto.transform);
            Status = BikeFallRig.Build(Moto, Rider, Sound);
            Ride.Game.Frames(2);
        }

        public void Dispose() => Ride.Dispose();
    }

    [Fact]
    public void RidingHardIntoAWallThrowsTheRiderAndTheResetPutsHimBack()
    {
        using var f = new FallRide();
        // The key is never released, so the throttle is still down during the fall and after the
        // reset.
        f.Ride.Hold(KeyCode.UpArrow);
        Assert.True(f.Ride.Until(() => f.Status.dislodged, 15), "the crash did not throw the rider");
        var skin = f.Status.SkinQueda!;
        var skinBody = skin.GetComponent<Rigidbody>()!;

        // The controller keeps driving for a quarter of a second, then goes off.
        f.Ride.Game.Frames(2);
        Assert.True(skin.activeSelf);
        Assert.False(skinBody.isKinematic);
        Assert.False(f.Rider.activeSelf);
        Assert.True(f.Moto.enabled);
        // Together with the two frames above, this goes past the quarter second for which the
        // controller outlives the fall.
        f.Ride.Seconds(0.3);
        Assert.False(f.Moto.enabled);
        // Once the controller is off, the centre of mass sits at the box collider's centre instead
        // of at the riding offset.
        Assert.Equal(f.Moto.GetComponent<BoxCollider>()!.center, f.Moto.rb!.centerOfMass);

        // The falling body is thrown clear and comes to rest on the ground, not through it.
        f.Ride.Seconds(3);
        // The ground's top is at y 0, so the lower bound allows for slight sinking but not for
        // dropping through.
        Assert.InRange(skin.transform.position.Y, -0.05f, 2f);

        f.Status.Resetar();
        Assert.False(f.Status.dislodged);
        Assert.False(skin.activeSelf);
        Assert.True(skinBody.isKinematic);
        Assert.True(f.Moto.enabled);
        Assert.True(f.Rider.activeSelf);
        // Half a second is longer than the quarter-second switch-off delay, so a switch-off left
        // pending by the fall would show here.
        f.Ride.Seconds(0.5);
        Assert.True(f.Moto.enabled, "the controller was switched off again after the reset");
    }

    [Fact]
    public void AResetWithTheBikeStandingOnItsTailStandsItOnItsWheelsAndTheRiderStaysOn()
    {
        using var f = new FallRide(wall: false);
        // Setting the flag starts a fall without any impact, which keeps the bike near its
        // starting place.
        f.Status.dislodged = true;
        f.Ride.Seconds(0.5);
        // Came to rest standing on its tail, as an over-pulled wheelie can leave it.
        var at = f.Moto.transform.position;
        // A negative pitch is nose up, so -88 is almost vertical. The heading of 30 is what the
        // reset must keep, hence the 25 to 35 range checked below.
        f.Moto.rb!.TeleportWithJoined(at + new Vector3(0f, 0.7f, 0f), Rotation.Euler(-88f, 30f, 0f));
        f.Ride.Game.Frames(1);
        f.Status.Resetar();
        f.Ride.Seconds(2);
        float pitch = f.Moto.transform.eulerAngles.X;
        Assert.False(f.Status.dislodged, "the rider was thrown off again after the reset");
        // Euler angles can read just under 360 for a small negative tilt: 355 becomes -5 here and
        // passes, where the raw value would fail.
        Assert.InRange(pitch > 180f ? pitch - 360f : pitch, -10f, 10f);
        Assert.InRange(f.Moto.transform.eulerAngles.Y, 25f, 35f);
        Assert.True(Vector3.Distance(at, f.Moto.transform.position) < 1.5f, "the reset moved the bike away");
    }

    [Theory]
    [InlineData(-0.01f, false)]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    public void OnlyAnImpactStrictlyAboveTheThresholdThrowsTheRider(float overThreshold, bool thrown)
    {
        using var f = new FallRide(wall: false);
        // The velocity lies along one axis, so its length is the threshold plus the offset. The
        // zero case pins down that an impact exactly at the threshold does not throw.
        var hit = new Collision { relativeVelocity = new Vector3(0, 0, f.Status.impactThreshold + overThreshold) };
        f.Status.OnCollisionEnter(hit);
        Assert.Equal(thrown, f.Status.dislodged);
    }

    [Fact]
    public void TheFallSoundPlaysOnTheFallAndStopsWhenTheRiderIsBack()
    {
        using var f = new FallRide(wall: false);
        f.Status.dislodged = true;
        f.Ride.Game.Frames(1);
        Assert.True(f.Sound.FallSource.isPlaying);
        // Checks for the very same clip object, so another sound playing on this source would
        // fail.
        Assert.Same(EngineSounds.Fall, f.Sound.FallSource.clip);
        f.Status.Resetar();
        f.Ride.Game.Frames(1);
        Assert.False(f.Sound.FallSource.isPlaying);
    }

    [Theory]
    [InlineData(true, 5.9f, false)]  // truncated to 5: silent
    [InlineData(true, 6.5f, true)]
    [InlineData(false, 30f, false)] // no wheelie, no scrape
    public void TheScrapeSoundNeedsAWheelieAndMoreThanFive(bool wheelie, float displaySpeed, bool plays)
    {
        using var f = new FallRide(wall: false);
        var scrape = f.Sound.ScrapeSource.GetComponent<Ralar>()!;
        var kerb = new GameObject("Kerb").AddComponent<BoxCollider>();
        f.Moto.enabled = false; // hold the state the test sets
        f.Moto.isOnWheelie = wheelie;
        // Dividing by the multiplier gives the body the velocity that reads as displaySpeed. A
        // value of 6.5 truncates to 6 and passes the limit of five, while 5.9 becomes 5 and does
        // not.
        f.Moto.rb!.velocity = new Vector3(0, 0, displaySpeed / f.Moto.multiplier);
        scrape.OnTriggerStay(kerb);
        Assert.Equal(plays, f.Sound.ScrapeSource.isPlaying);
        // Leaving the trigger must end in silence in all three cases, including those where
        // nothing had started.
        scrape.OnTriggerExit(kerb);
        Assert.False(f.Sound.ScrapeSource.isPlaying);
    }

    [Fact]
    public void AHardKnockWhileTheFallingBodyShowsChangesNothing()
    {
        using var f = new FallRide(wall: false);
        // An active falling body alone is enough to make OnCollisionEnter ignore the knock,
        // although dislodged is still false.
        f.Status.SkinQueda!.SetActive(true);
        f.Status.OnCollisionEnter(new Collision { relativeVelocity = new Vector3(0, 0, 100) });
        Assert.False(f.Status.dislodged);
    }

    [Fact]
    public void WithStandInCollidersTheControllerStopsAtOnceAndTheWheelsStopColliding()
    {
        using var f = new FallRide(wall: false);
        var stand = new GameObject("LyingColliders");
        stand.transform.SetParent(f.Moto.transform, false);
        stand.SetActive(false);
        // Assigning this selects the other way of falling: the controller stops within one frame
        // instead of driving on for a quarter of a second.
        f.Status.inactiveColliders = stand;
        var front = f.Moto.motoGeometry.fPhysicsWheel!.GetComponent<SphereCollider>()!;

        f.Status.dislodged = true;
        f.Ride.Game.Frames(1);
        Assert.False(f.Moto.enabled);
        Assert.False(front.enabled);
        Assert.True(stand.activeSelf);
        Assert.Equal(f.Moto.GetComponent<BoxCollider>()!.center, f.Moto.rb!.centerOfMass);

        f.Status.Resetar();
        Assert.True(f.Moto.enabled);
        // Held off for a step so that what the rider's return does to the centre of mass shows alone.
        f.Moto.enabled = false;
        f.Ride.Game.Frames(1);
        Assert.True(front.enabled);
        Assert.False(stand.activeSelf);
        Assert.Equal(f.Moto.centerOfMassOffset, f.Moto.rb!.centerOfMass);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GettingOffParksTheBikeOnItsStandEvenWhenThrownOff(bool thrownFirst)
    {
        using var f = new FallRide(wall: false);
        if (thrownFirst)
        {
            f.Status.dislodged = true;
            // Long enough for the delayed switch-off to have run, so getting off starts with the
            // controller already disabled.
            f.Ride.Seconds(0.5);
        }
        f.Status.onBike = false;
        f.Ride.Seconds(0.1);
        // Sampled a tenth of a second in, while the bike is still being parked, to see that the
        // steering is turned to the negative side.
        Assert.InRange(f.Moto.customSteerAxis, -1.2f, -0.2f);
        f.Ride.Seconds(2);
        Assert.False(f.Moto.enabled);
        Assert.Equal(RigidbodyConstraints.FreezeAll, f.Moto.rb!.constraints);
        float roll = f.Moto.transform.eulerAngles.Z;
        // The parked bike leans 5 degrees, with a tenth of a degree allowed either way.
        Assert.InRange(roll, 4.9f, 5.1f);

        if (thrownFirst) return;
        // Back on: upright again, driven, free.
        f.Status.onBike = true;
        f.Ride.Seconds(0.5);
        Assert.True(f.Moto.enabled);
        Assert.Equal(RigidbodyConstraints.None, f.Moto.rb!.constraints);
        float r = f.Moto.transform.eulerAngles.Z;
        // A roll of -0.3 reads as 359.7, so upright has to be accepted at both ends of the circle.
        Assert.True(r < 0.5f || r > 359.5f, $"roll {r}");
    }

    [Fact]
    public void TheTailVolumeThrowsTheRiderOnlyDuringAWheelie()
    {
        using var f = new FallRide(wall: false);
        var tail = f.Moto.transform.FindDeep(BikeFallRig.FallVolumeName)!.GetComponent<TriggerQueda>()!;
        var something = new GameObject("Kerb").AddComponent<BoxCollider>();
        // The same contact is made twice with only the wheelie flag changed, so the flag alone
        // decides the outcome.
        f.Moto.isOnWheelie = false;
        tail.OnTriggerEnter(something);
        Assert.False(f.Status.dislodged);
        f.Moto.isOnWheelie = true;
        tail.OnTriggerEnter(something);
        Assert.True(f.Status.dislodged);
    }

    [Fact]
    public void ABalancedDeepWheelieScrapesTheTailWithSparksButNeverThrowsTheRider()
    {
        using var f = new FallRide(wall: false);
        // The fixture gives its ground no tag, and the sparks depend on the tag of what the tail
        // touches.
        GameObject.Find("Ground")!.tag = RidingArea.PavementTag;
        var sparks = f.Moto.transform.FindDeep(BikeFallRig.SparksName)!.gameObject;
        f.Ride.Hold(KeyCode.UpArrow);
        Assert.True(f.Ride.Until(() => f.Moto.speed >= 36, 10));
        f.Ride.Hold(KeyCode.LeftShift);
        bool sparked = false;
        float deepest = 0f;
        // BalanceFrame works both keys to hold the nose within the balance band. Sparks are
        // gathered with |= because the tail may touch only now and then, and the smallest pitch is
        // the deepest since nose up is negative: an angle of 300 reads as -60.
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Ride.BalanceFrame();
            sparked |= sparks.activeSelf;
            deepest = MathF.Min(deepest, f.Ride.Pitch);
            Assert.False(f.Status.dislodged, $"thrown off at {f.Ride.Pitch:0} degrees");
        }
        Assert.True(deepest < -55f, $"the wheelie only reached {deepest:0} degrees");
        Assert.True(sparked, "the tail never scraped the road");
        // Only the wheelie key is let go; the throttle stays as the last BalanceFrame left it.
        f.Ride.Release(KeyCode.LeftShift);
        Assert.True(f.Ride.Until(() => !sparks.activeSelf && !f.Moto.isOnWheelie, 4), "still scraping after the front came down");
    }

    [Fact]
    public void SparksShowOnlyForTheRoad()
    {
        using var f = new FallRide(wall: false);
        var scrape = f.Moto.transform.FindDeep(BikeFallRig.ScrapeVolumeName)!.GetComponent<RASPARGRAU>()!;
        var road = new GameObject("Road") { tag = "Pista" }.AddComponent<BoxCollider>();
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        scrape.OnTriggerEnter(wall);
        Assert.False(scrape.Particulafaisca!.activeSelf);
        scrape.OnTriggerEnter(road);
        Assert.True(scrape.Particulafaisca.activeSelf);
        // Leaving something that is not road must not put out the sparks while the tail is still
        // on the road.
        scrape.OnTriggerExit(wall);
        Assert.True(scrape.Particulafaisca.activeSelf);
        scrape.OnTriggerExit(road);
        Assert.False(scrape.Particulafaisca.activeSelf);
    }

    [Fact]
    public void TheTyrePuncturesAfterFiveMinutesAndTheRepairWorksOnlyOnceItHas()
    {
        using var g = new GameFixture();
        // Coarse steps keep the long waits cheap: 150 seconds take about 1500 frames.
        g.Host.FrameStep = 0.1;
        SphereCollider tyre = null!;
        FURARPNEU puncture = null!;
        Button repair = null!;
        g.Load(_ =>
        {
            var w = new GameObject("Wheel");
            tyre = w.AddComponent<SphereCollider>();
            tyre.radius = 0.31f;
            puncture = w.AddComponent<FURARPNEU>();
            puncture.sphereCollider = tyre;
            puncture.newRadius = 0.25f;
            repair = UIObject.Create("Repair").AddComponent<Button>();
            puncture.resetButton = repair;
        });
        g.Frames(1);
        g.Host.RunSeconds(150);
        // A press halfway must change nothing. The tyre still holds at 299 seconds and is flat by
        // 301; had the press restarted the count, only 151 seconds would have run by then.
        repair.Press();
        Assert.True(puncture.isCounting);
        g.Host.RunSeconds(149);
        Assert.Equal(0.31f, tyre.radius);
        g.Host.RunSeconds(2);
        Assert.Equal(0.25f, tyre.radius);
        Assert.False(puncture.isCounting);

        // After the puncture the same button restores the old radius and starts a full new count,
        // checked again at 299 and 301 seconds.
        repair.Press();
        Assert.Equal(0.31f, tyre.radius);
        Assert.True(puncture.isCounting);
        g.Host.RunSeconds(299);
        Assert.Equal(0.31f, tyre.radius);
        g.Host.RunSeconds(2);
        Assert.Equal(0.25f, tyre.radius);
    }

    [Fact]
    public void AForwardPushGoesAlongTheWorldsForwardAndNeedsABody()
    {
        using var g = new GameFixture();
        Rigidbody box = null!;
        GameObject bare = null!;
        g.Load(_ =>
        {
            var b = new GameObject("Crate");
            // Turned by 90 degrees, the crate's own forward lies along X, so speed along Z alone
            // proves that the world's forward is used.
            b.transform.rotation = Rotation.Euler(0, 90, 0);
            box = b.AddComponent<Rigidbody>();
            box.mass = 2f;
            box.useGravity = false;
            b.AddComponent<BoxCollider>();
            b.AddComponent<AddForwardForce>().forceAmount = 6f;
            bare = new GameObject("NoBody");
            bare.AddComponent<AddForwardForce>();
        });
        g.Frames(3);
        // A push of 6 on a mass of 2 gives 3, the speed change of a single impulse. Gravity is off
        // and nothing touches the crate, so it keeps that speed.
        Assert.Equal(3f, box.velocity.Z, 2);
        Assert.Equal(0f, box.velocity.X, 2);
        Assert.Contains(g.World.LogLines, l => l.Contains("Rigidbody") && l.Contains("NoBody"));
    }
}
