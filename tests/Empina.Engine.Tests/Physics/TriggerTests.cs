/*
 * Tests how trigger colliders report overlaps: one enter, a stay on each later step and one exit,
 * sent to both sides, with no push on the bodies. Each test builds its own PhysicsScene, places
 * colliders in it, attaches a listener, runs fixed steps and then checks what the listener heard.
 * The listener is mostly a ContactLog, whose text entries read as kind, colon, other object's
 * name, at sign, step number. OverlapProbe takes its place where the ball's position at the very
 * moment of entering matters. Listeners have to be attached before the steps run, or the enter
 * would go unheard.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Testing;
using Xunit;

namespace Empina.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A 1 m thick trigger slab at z = 5 and a ball flying through it along +z at 5 m/s, no gravity.</summary>
    private static (BoxCollider zone, Rigidbody ball, ContactLog zoneLog, ContactLog ballLog) FlyThrough(PhysicsScene s)
    {
        // The slab spans z = 4.5 to 5.5, so a ball of radius 0.25 overlaps it while its centre is
        // between 4.25 and 5.75.
        var zone = s.StaticBox(new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), "Zone", trigger: true);
        var ball = s.Ball(Vector3.Zero, 0.25f);
        ball.useGravity = false;
        ball.velocity = new Vector3(0f, 0f, 5f);
        return (zone, ball, zone.gameObject.AddComponent<ContactLog>(), ball.gameObject.AddComponent<ContactLog>());
    }

    [Fact]
    public void PassingThroughATriggerSendsEnterOnceStayEachStepThenExitOnceToBothSides()
    {
        using var s = new PhysicsScene();
        var (_, ball, zoneLog, ballLog) = FlyThrough(s);
        // At 0.1 m per step, 100 steps carry the ball to about z = 10, well clear of the slab, so
        // the exit has happened by the time the log is read.
        s.Steps(100);

        var kinds = zoneLog.Kinds();
        Assert.Equal("TriggerEnter", kinds[0]);
        Assert.Equal("TriggerExit", kinds[^1]);
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("TriggerStay", k));
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        // Overlap from z = 4.25 to 5.75 at 0.1 m per step: about 15 steps; stay comes on every step after the enter one.
        Assert.InRange(zoneLog.Count("TriggerStay"), 13, 16);
        // Takes the number after the at sign of each entry. Consecutive numbers prove that no step
        // inside the overlap was skipped and that no step sent two events, for example a stay
        // together with the exit.
        var steps = zoneLog.entries.Select(e => int.Parse(e[(e.IndexOf('@') + 1)..])).ToList();
        for (int i = 1; i < steps.Count; i++) Assert.Equal(steps[i - 1] + 1, steps[i]);

        // The ball hears the same story, about the zone; the zone hears about the ball.
        Assert.Equal(kinds, ballLog.Kinds());
        Assert.All(zoneLog.entries, e => Assert.Contains(":Ball@", e));
        Assert.All(ballLog.entries, e => Assert.Contains(":Zone@", e));
        // And the trigger never slowed it down.
        Assert.Equal(5f, ball.velocity.Z, 4);
    }

    [Fact]
    public void ASwitchedOffStaticTriggerLetsGoOfWhatItHoldsHidesFromRaysAndSwitchesBackWithoutAllocating()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox(new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), "Zone", trigger: true);
        // The ball starts in the middle of the zone and has neither gravity nor velocity, so only
        // switching the zone can end the overlap.
        var ball = s.Ball(new Vector3(0f, 0f, 5f), 0.25f);
        ball.useGravity = false;
        var log = zone.gameObject.AddComponent<ContactLog>();
        var from = new Vector3(1.5f, 0f, 0f); // beside the ball, through the zone
        // The ray runs at x = 1.5, inside the zone's half width of 2 but outside the ball's radius
        // of 0.25, so a hit can only be the zone. Collide makes the query report triggers.
        bool Seen() => Empina.Engine.Physics.Physics.Raycast(from, Vector3.UnitZ, out _, 20f, Empina.Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Collide);
        s.Steps(5);
        Assert.Equal(1, log.Count("TriggerEnter"));
        // Clearing drops the first enter, so the counts below cover the switching alone: one exit
        // when the zone goes off and one new enter when it comes back.
        log.entries.Clear();
        zone.enabled = false;
        s.Steps(3);
        // The ray result and stay count are taken while the zone is still off, because switching
        // it back on would change both.
        bool seenOff = Seen();
        int staysOff = log.Count("TriggerStay");
        zone.enabled = true;
        s.Steps(3);
        Assert.Equal(0, staysOff);
        Assert.Equal(1, log.Count("TriggerExit"));
        Assert.False(seenOff);
        Assert.True(Seen());
        Assert.Equal(1, log.Count("TriggerEnter"));

        // Switching it back and forth costs nothing once warm (the log above writes strings, so measure without it).
        EngineObject.Destroy(log);
        // Destroy takes effect at the end of the frame, so one step has to pass before the log is
        // really gone and stops allocating.
        s.Steps(1);
        // These warm-up rounds do the same work as the measured ones, so buffers that grow on
        // first use have grown before the baseline is read.
        for (int round = 0; round < 2; round++) { zone.enabled = false; s.Steps(3); zone.enabled = true; s.Steps(3); }
        long before = AllocationMeter.Start();
        for (int round = 0; round < 3; round++) { zone.enabled = false; s.Steps(3); zone.enabled = true; s.Steps(3); }
        // The counter covers the current thread only, so allocations made on other threads would
        // not show here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AFastContinuousBodyEntersATriggerOnlyWhenItOverlapsAndIsNotSlowed()
    {
        // A 0.01 s fixed step is one Jitter step, so a contact predicted a step ahead would show.
        using var s = new PhysicsScene(0.01f);
        // The zone's near face is at z = 9. The ball's centre is at 8.7 after 29 steps, still 0.1
        // m short of touching, and at 9.0 after 30, so an enter sent one step early would be
        // caught.
        var zone = s.StaticBox(new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f), "Zone", trigger: true);
        var ball = s.Ball(Vector3.Zero, 0.2f);
        ball.useGravity = false;
        ball.collisionDetectionMode = CollisionDetectionMode.Continuous;
        ball.velocity = new Vector3(0f, 0f, 30f); // 0.3 m per step
        var probe = zone.gameObject.AddComponent<OverlapProbe>();
        // The probe reads this ball inside its callback, so it must be set before the first step.
        probe.ball = ball;
        s.Steps(60);
        Assert.Equal(1, probe.enters);
        Assert.True(probe.overlappingAtEnter, $"entered with the ball at z = {probe.enterZ}");
        Assert.Equal(30f, ball.velocity.Z, 3);
        Assert.True(ball.position.Z > 15f);
    }

    [Fact]
    public void ATriggerNeverPushesABody()
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0f, -1f, 0f), new Vector3(10f, 1f, 10f), "Slab", trigger: true);
        var ball = s.Ball(new Vector3(0f, 1f, 0f));
        ball.angularDrag = 0f;
        s.Steps(50);
        // Fifty steps of 0.02 s make one second, so the speed of free fall is 9.81 m/s. Any push
        // from the slab, whose top is at y = -0.5, would leave the ball slower.
        Assert.Equal(-9.81f, ball.velocity.Y, 2);
        Assert.True(ball.position.Y < -3f);
    }

    /// <summary>
    /// The first three values act on the ball's side of the overlap and the last two on the zone's.
    /// Disabling a collider leaves its object active, so that object's log can still hear the exit;
    /// deactivating or destroying the object silences its log.
    /// </summary>
    public enum Ending { DeactivateBall, DestroyBall, DisableBallCollider, DisableZoneCollider, DeactivateZone }

    [Theory]
    [InlineData(Ending.DeactivateBall)]
    [InlineData(Ending.DestroyBall)]
    [InlineData(Ending.DisableBallCollider)]
    [InlineData(Ending.DisableZoneCollider)]
    [InlineData(Ending.DeactivateZone)]
    public void EndingAnOverlapBySwitchingASideOffSendsOneExitToTheSideStillThere(Ending how)
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox(Vector3.Zero, new Vector3(4f, 4f, 4f), "Zone", trigger: true);
        var ball = s.Ball(Vector3.Zero, 0.25f);
        ball.useGravity = false;
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        s.Steps(3);
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        Assert.True(zoneLog.Count("TriggerStay") >= 1);

        switch (how)
        {
            case Ending.DeactivateBall: ball.gameObject.SetActive(false); break;
            case Ending.DestroyBall: EngineObject.Destroy(ball.gameObject); break;
            case Ending.DisableBallCollider: ball.GetComponent<SphereCollider>()!.enabled = false; break;
            case Ending.DisableZoneCollider: zone.enabled = false; break;
            case Ending.DeactivateZone: zone.gameObject.SetActive(false); break;
        }
        // Read after the switch but before the next step, so that any later stay shows up as a
        // difference.
        int stays = zoneLog.Count("TriggerStay");
        s.Steps(10);

        bool zoneAlive = how is not Ending.DeactivateZone;
        // A ball whose collider is off still counts as alive, since its object goes on receiving
        // messages.
        bool ballAlive = how is Ending.DisableBallCollider or Ending.DisableZoneCollider or Ending.DeactivateZone;
        if (zoneAlive)
        {
            Assert.Equal(1, zoneLog.Count("TriggerExit"));
            Assert.Equal("TriggerExit", zoneLog.Kinds()[^1]);
            // Destroying waits for the end of the frame, so the ball is still there for that frame's step.
            Assert.Equal(stays + (how == Ending.DestroyBall ? 1 : 0), zoneLog.Count("TriggerStay"));
        }
        if (ballAlive) Assert.Equal(1, ballLog.Count("TriggerExit"));
        if (how is Ending.DeactivateBall or Ending.DestroyBall) Assert.Equal(0, ballLog.Count("TriggerExit"));
        if (how is Ending.DeactivateZone) Assert.Equal(0, zoneLog.Count("TriggerExit"));

        // Switching back on starts a new overlap with a new enter.
        if (how == Ending.DisableZoneCollider)
        {
            zone.enabled = true;
            s.Steps(2);
            // The log was not cleared, so the two enters are the one from the start and the one
            // after switching back on.
            Assert.Equal(2, zoneLog.Count("TriggerEnter"));
        }
    }

    [Fact]
    public void ARestingBodyInsideATriggerKeepsTheOverlapWhileItSleeps()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "Zone", trigger: true);
        var box = s.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        var log = zone.gameObject.AddComponent<ContactLog>();
        // The box has to be asleep before the next 30 steps, otherwise they would not show that
        // sleep keeps the overlap.
        Assert.True(s.RunUntil(box.IsSleeping, 5.0));
        s.Steps(30);
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal(0, log.Count("TriggerExit"));
        // Woken and carried out: now it exits.
        box.transform.position = new Vector3(20f, 0.5f, 0f);
        s.Steps(2);
        Assert.Equal(1, log.Count("TriggerExit"));
    }

    [Fact]
    public void ATriggerOnAChildOfABodyReportsToTheChildAndToTheBodyObject()
    {
        using var s = new PhysicsScene();
        var car = s.Box(new Vector3(0f, 0f, 0f), Vector3.One, name: "Car");
        car.useGravity = false;
        var sensor = new GameObject("Sensor");
        sensor.transform.SetParent(car.transform, false);
        // The car's own box ends at z = 0.5 and the post begins at 2.5, so only the sensor can
        // touch the post. The enter in the car's log therefore comes from its child.
        sensor.transform.localPosition = new Vector3(0f, 0f, 3f);
        var sc = sensor.AddComponent<SphereCollider>();
        sc.isTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();
        var carLog = car.gameObject.AddComponent<ContactLog>();
        s.StaticBox(new Vector3(0f, 0f, 3f), Vector3.One, "Post");
        s.Steps(2);
        Assert.Equal(car, sc.attachedRigidbody);
        Assert.Equal(1, sensorLog.Count("TriggerEnter"));
        Assert.Equal(1, carLog.Count("TriggerEnter"));
        Assert.Contains("TriggerEnter:Post@", sensorLog.entries[0]);
        // The trigger adds no mass and no push: the body stays put.
        Assert.Equal(Vector3.Zero, car.velocity);
        // Had the sensor counted as mass, the centre would have moved towards z = 3.
        Assert.Equal(Vector3.Zero, car.centerOfMass);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKinematicBodyWalkingThroughAStaticTriggerEntersAndExits(bool bodyIsTrigger)
    {
        using var s = new PhysicsScene();
        // Exactly one side is the trigger in each case: the zone when the flag is false, the
        // walker when it is true.
        var zone = s.StaticBox(new Vector3(0f, 1f, 3f), new Vector3(2f, 2f, 2f), "Zone", trigger: !bodyIsTrigger);
        var walker = s.Box(new Vector3(0f, 1f, -3f), new Vector3(0.5f, 1.8f, 0.5f), 80f, "Walker");
        walker.isKinematic = true;
        walker.GetComponent<BoxCollider>()!.isTrigger = bodyIsTrigger;
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var walkerLog = walker.gameObject.AddComponent<ContactLog>();
        walker.gameObject.AddComponent<Mover>().velocity = new Vector3(0f, 0f, 2f);
        // Six seconds at 2 m/s take the walker from z = -3 to about 9, past the zone's far face at
        // 4.
        s.Seconds(6.0);
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        Assert.InRange(zoneLog.Count("TriggerStay"), 50, 70); // 2.5 m of overlap at 2 m/s: about 62 steps
        Assert.Equal(zoneLog.Kinds(), walkerLog.Kinds());
    }

    [Fact]
    public void TwoStaticCollidersNeverReportToEachOther()
    {
        using var s = new PhysicsScene();
        // Both boxes fill the same space and one is a trigger, so the empty log comes from both
        // being static, not from a missing overlap.
        var a = s.StaticBox(Vector3.Zero, Vector3.One, "A", trigger: true);
        s.StaticBox(Vector3.Zero, Vector3.One, "B");
        var log = a.gameObject.AddComponent<ContactLog>();
        s.Steps(5);
        Assert.Empty(log.entries);
    }
}

/// <summary>Notes where a ball is when it enters this trigger (a 2 m box around z = 10).</summary>
public sealed class OverlapProbe : Behaviour
{
    public Rigidbody ball = null!;
    public int enters;
    public float enterZ;
    public bool overlappingAtEnter;

    public override void OnTriggerEnter(Collider other)
    {
        enters++;
        enterZ = ball.position.Z;
        // The 0.2 is the ball's radius and 9 and 11 are the zone's faces, so these must change
        // along with the test that uses the probe. A centre at 8.7 gives 8.9 and fails; 9.0 gives
        // 9.2 and passes. Checking z is enough because the ball flies along the z axis.
        overlappingAtEnter = enterZ + 0.2f >= 9f && enterZ - 0.2f <= 11f;
    }
}
