/*
 * Checks which contact messages the physics sends and how solid contacts behave: triggers first,
 * then collisions, materials, ignored pairs, fast bodies and bodies built from several colliders.
 * The tests put a ContactLog on one or both sides before stepping and then read its entries,
 * counts and last contact values. OverlapProbe and ContactProbe record details at the moment a
 * message arrives. Distances, speeds and step counts are chosen together, so changing one usually
 * means working out the expected range again.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Xunit;

namespace Empina.Engine.Tests.Physics;

/// <summary>
/// Triggers report overlaps without pushing. These tests cover the order and number of enter, stay
/// and exit messages, and who receives them.
/// </summary>
public class TriggerTests
{
    /// <summary>A 1 m thick trigger slab at z = 5 and a ball flying through it along +z at 5 m/s, no gravity.</summary>
    private static (BoxCollider zone, Rigidbody ball, ContactLog zoneLog, ContactLog ballLog) FlyThrough(PhysicsScene s)
    {
        // The returned logs are attached before any step runs, so the first enter cannot be
        // missed.
        var zone = s.StaticBox(new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), "Zone", trigger: true);
        var ball = s.Ball(Vector3.Zero, 0.25f);
        ball.useGravity = false;
        ball.velocity = new Vector3(0f, 0f, 5f);
        return (zone, ball, zone.gameObject.AddComponent<ContactLog>(), ball.gameObject.AddComponent<ContactLog>());
    }

    [Fact]
    public void Passing_through_a_trigger_sends_enter_once_stay_each_step_then_exit_once_to_both_sides()
    {
        using var s = new PhysicsScene();
        var (_, ball, zoneLog, ballLog) = FlyThrough(s);
        // A hundred steps carry the ball 10 m, well past the slab, so the exit is part of the log.
        s.Steps(100);

        var kinds = zoneLog.Kinds();
        Assert.Equal("TriggerEnter", kinds[0]);
        Assert.Equal("TriggerExit", kinds[^1]);
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("TriggerStay", k));
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        // Overlap from z = 4.25 to 5.75 at 0.1 m per step: about 15 steps; stay comes on every step after the enter one.
        Assert.InRange(zoneLog.Count("TriggerStay"), 13, 16);
        // Each entry ends in @ and a step number. Numbers that rise by exactly one prove a single
        // message per step, with no gap and no enter and stay in the same step.
        var steps = zoneLog.entries.Select(e => int.Parse(e[(e.IndexOf('@') + 1)..])).ToList();
        for (int i = 1; i < steps.Count; i++) Assert.Equal(steps[i - 1] + 1, steps[i]);

        // The ball hears the same story, about the zone; the zone hears about the ball.
        Assert.Equal(kinds, ballLog.Kinds());
        Assert.All(zoneLog.entries, e => Assert.Contains(":Ball@", e));
        Assert.All(ballLog.entries, e => Assert.Contains(":Zone@", e));
        // And the trigger never slowed it down.
        Assert.Equal(5f, ball.velocity.Z, 4);
    }

    /// <summary>
    /// Continuous detection looks along the path of a fast body, so a trigger might report it too
    /// early. The probe notes the ball's place at the moment of the enter message, because
    /// afterwards it has already moved on.
    /// </summary>
    [Fact]
    public void A_fast_continuous_body_enters_a_trigger_only_when_it_overlaps_and_is_not_slowed()
    {
        // A 0.01 s fixed step is one Jitter step, so a contact predicted a step ahead would show.
        using var s = new PhysicsScene(0.01f);
        var zone = s.StaticBox(new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f), "Zone", trigger: true);
        var ball = s.Ball(Vector3.Zero, 0.2f);
        ball.useGravity = false;
        ball.collisionDetectionMode = CollisionDetectionMode.Continuous;
        ball.velocity = new Vector3(0f, 0f, 30f); // 0.3 m per step
        var probe = zone.gameObject.AddComponent<OverlapProbe>();
        probe.ball = ball;
        s.Steps(60);
        Assert.Equal(1, probe.enters);
        Assert.True(probe.overlappingAtEnter, $"entered with the ball at z = {probe.enterZ}");
        Assert.Equal(30f, ball.velocity.Z, 3);
        // Sixty steps of 0.3 m make 18 m, so the ball must have left the far side of the zone at z
        // = 11.
        Assert.True(ball.position.Z > 15f);
    }

    [Fact]
    public void A_trigger_never_pushes_a_body()
    {
        using var s = new PhysicsScene();
        s.StaticBox(new Vector3(0f, -1f, 0f), new Vector3(10f, 1f, 10f), "Slab", trigger: true);
        var ball = s.Ball(new Vector3(0f, 1f, 0f));
        ball.angularDrag = 0f;
        // The ball falls about 4.9 m from y = 1, right through the slab, whose top is at -0.5.
        // Both its speed and its depth must match free fall.
        s.Steps(50);
        Assert.Equal(-9.81f, ball.velocity.Y, 2);
        Assert.True(ball.position.Y < -3f);
    }

    /// <summary>
    /// The ways an overlap can end without anything moving: either object or only its collider is
    /// switched off, or the ball is destroyed.
    /// </summary>
    public enum Ending { DeactivateBall, DestroyBall, DisableBallCollider, DisableZoneCollider, DeactivateZone }

    [Theory]
    [InlineData(Ending.DeactivateBall)]
    [InlineData(Ending.DestroyBall)]
    [InlineData(Ending.DisableBallCollider)]
    [InlineData(Ending.DisableZoneCollider)]
    [InlineData(Ending.DeactivateZone)]
    public void Ending_an_overlap_by_switching_a_side_off_sends_one_exit_to_the_side_still_there(Ending how)
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox(Vector3.Zero, new Vector3(4f, 4f, 4f), "Zone", trigger: true);
        var ball = s.Ball(Vector3.Zero, 0.25f);
        // Without gravity the ball stays at the zone's centre, so only the chosen ending can break
        // the overlap.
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
        // Noted after the switch but before the next step, so later stays can be told from earlier
        // ones.
        int stays = zoneLog.Count("TriggerStay");
        s.Steps(10);

        // Disabling only the zone's collider leaves its object active, so its log still has to
        // hear the exit.
        bool zoneAlive = how is not Ending.DeactivateZone;
        // The ball can still listen in three cases, including the one where its own collider was
        // disabled but its object stayed active.
        bool ballAlive = how is Ending.DisableBallCollider or Ending.DisableZoneCollider or Ending.DeactivateZone;
        if (zoneAlive)
        {
            Assert.Equal(1, zoneLog.Count("TriggerExit"));
            Assert.Equal("TriggerExit", zoneLog.Kinds()[^1]);
            // Destroying waits for the end of the frame, so the ball is still there for that frame's step.
            Assert.Equal(stays + (how == Ending.DestroyBall ? 1 : 0), zoneLog.Count("TriggerStay"));
        }
        if (ballAlive) Assert.Equal(1, ballLog.Count("TriggerExit"));
        // An inactive or destroyed object gets no message, not even the exit of its own overlap.
        if (how is Ending.DeactivateBall or Ending.DestroyBall) Assert.Equal(0, ballLog.Count("TriggerExit"));
        if (how is Ending.DeactivateZone) Assert.Equal(0, zoneLog.Count("TriggerExit"));

        // Switching back on starts a new overlap with a new enter.
        if (how == Ending.DisableZoneCollider)
        {
            zone.enabled = true;
            s.Steps(2);
            Assert.Equal(2, zoneLog.Count("TriggerEnter"));
        }
    }

    /// <summary>
    /// A sleeping body must not look like one that left: its trigger pair has to survive while
    /// nothing moves.
    /// </summary>
    [Fact]
    public void A_resting_body_inside_a_trigger_keeps_the_overlap_while_it_sleeps()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), "Zone", trigger: true);
        var box = s.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        var log = zone.gameObject.AddComponent<ContactLog>();
        Assert.True(s.RunUntil(box.IsSleeping, 5.0));
        s.Steps(30);
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal(0, log.Count("TriggerExit"));
        // Woken and carried out: now it exits.
        box.transform.position = new Vector3(20f, 0.5f, 0f);
        // Moving the transform has to end the overlap even though the box was asleep.
        s.Steps(2);
        Assert.Equal(1, log.Count("TriggerExit"));
    }

    /// <summary>
    /// The post at z = 3 overlaps only the sensor; the car's own box ends at z = 0.5, 2 m short of
    /// it. An enter in the car's log therefore comes from the child's trigger.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_child_of_a_body_reports_to_the_child_and_to_the_body_object()
    {
        using var s = new PhysicsScene();
        var car = s.Box(new Vector3(0f, 0f, 0f), Vector3.One, name: "Car");
        car.useGravity = false;
        var sensor = new GameObject("Sensor");
        sensor.transform.SetParent(car.transform, false);
        sensor.transform.localPosition = new Vector3(0f, 0f, 3f);
        var sc = sensor.AddComponent<SphereCollider>();
        sc.isTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();
        var carLog = car.gameObject.AddComponent<ContactLog>();
        s.StaticBox(new Vector3(0f, 0f, 3f), Vector3.One, "Post");
        s.Steps(2);
        // The child has no body of its own and belongs to the one on its parent.
        Assert.Equal(car, sc.attachedRigidbody);
        Assert.Equal(1, sensorLog.Count("TriggerEnter"));
        Assert.Equal(1, carLog.Count("TriggerEnter"));
        Assert.Contains("TriggerEnter:Post@", sensorLog.entries[0]);
        // The trigger adds no mass and no push: the body stays put.
        Assert.Equal(Vector3.Zero, car.velocity);
        // A sensor 3 m ahead would pull the centre of mass forward if it were given any mass.
        Assert.Equal(Vector3.Zero, car.centerOfMass);
    }

    /// <summary>
    /// Runs the walk with the trigger flag on the static box and then on the walker; the messages
    /// must not depend on which side carries it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_walking_through_a_static_trigger_enters_and_exits(bool bodyIsTrigger)
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox(new Vector3(0f, 1f, 3f), new Vector3(2f, 2f, 2f), "Zone", trigger: !bodyIsTrigger);
        var walker = s.Box(new Vector3(0f, 1f, -3f), new Vector3(0.5f, 1.8f, 0.5f), 80f, "Walker");
        walker.isKinematic = true;
        // Set before the first step, so no solid contact is ever made between the two.
        walker.GetComponent<BoxCollider>()!.isTrigger = bodyIsTrigger;
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var walkerLog = walker.gameObject.AddComponent<ContactLog>();
        walker.gameObject.AddComponent<Mover>().velocity = new Vector3(0f, 0f, 2f);
        // Six seconds at 2 m/s take the walker from z = -3 to 9, completely through the zone from
        // 2 to 4.
        s.Seconds(6.0);
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        Assert.InRange(zoneLog.Count("TriggerStay"), 50, 70); // 2.5 m of overlap at 2 m/s: about 62 steps
        Assert.Equal(zoneLog.Kinds(), walkerLog.Kinds());
    }

    /// <summary>
    /// The boxes coincide fully and one is a trigger, but neither has a Rigidbody, so no message is
    /// due.
    /// </summary>
    [Fact]
    public void Two_static_colliders_never_report_to_each_other()
    {
        using var s = new PhysicsScene();
        var a = s.StaticBox(Vector3.Zero, Vector3.One, "A", trigger: true);
        s.StaticBox(Vector3.Zero, Vector3.One, "B");
        var log = a.gameObject.AddComponent<ContactLog>();
        s.Steps(5);
        Assert.Empty(log.entries);
    }
}

/// <summary>
/// Solid contacts: their messages and contact data, materials, ignore rules, tunnelling, and how
/// colliders join into one body.
/// </summary>
public class CollisionTests
{
    /// <summary>
    /// Both sides hear of the same impact, each from its own view: relative velocity is the other
    /// side's minus its own, and the normal points towards the receiver. So the ball reads +9.9 and
    /// up, the ground -9.9 and down.
    /// </summary>
    [Fact]
    public void Landing_sends_one_enter_with_the_impact_velocity_and_contacts_to_both_sides()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.gameObject.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector3(0f, 5.5f, 0f));
        var log = ball.gameObject.AddComponent<ContactLog>();
        // The 5 m fall takes about one second, which leaves roughly 50 of the 100 steps for stay
        // messages.
        s.Steps(100);

        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal("CollisionEnter", log.Kinds()[0]);
        Assert.True(log.Count("CollisionStay") > 10);
        // Fell 5 m: about √(2·g·5) = 9.9 m/s; the ground moves up relative to the ball.
        Assert.InRange(log.lastRelativeVelocity.Y, 9.3f, 10.2f);
        Assert.True(log.contactCount > 0);
        Assert.True(Vector3.Dot(log.lastNormal, Vector3.UnitY) > 0.99f, log.lastNormal.ToString());
        // The ground has no Rigidbody, so the ball's log has a collider to name but no other body.
        Assert.Null(log.lastOtherBody);

        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.Equal(ball, groundLog.lastOtherBody);
        Assert.True(Vector3.Dot(groundLog.lastNormal, -Vector3.UnitY) > 0.99f, groundLog.lastNormal.ToString());
        Assert.InRange(groundLog.lastRelativeVelocity.Y, -10.2f, -9.3f);

        // Lifted off: one exit.
        ball.transform.position = new Vector3(0f, 20f, 0f);
        // The jump breaks the contact, and three steps of falling from 20 m are too few to land
        // again.
        s.Steps(3);
        Assert.Equal(1, log.Count("CollisionExit"));
        Assert.Equal(1, groundLog.Count("CollisionExit"));
    }

    /// <summary>
    /// Unlike a trigger, which tells both the child and the body's object, a solid child collider
    /// reports only to the object that holds the Rigidbody.
    /// </summary>
    [Fact]
    public void A_child_collider_hitting_something_tells_its_body_object_not_itself()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = new GameObject("Cart");
        root.transform.position = new Vector3(0f, 2f, 0f);
        var child = new GameObject("Bumper");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        var bodyLog = root.AddComponent<ContactLog>();
        var childLog = child.AddComponent<ContactLog>();
        // The 1.5 m drop takes about 0.55 s, or 28 steps, so 60 include the landing.
        s.Steps(60);
        Assert.Equal(1, bodyLog.Count("CollisionEnter"));
        Assert.Empty(childLog.entries);
    }

    /// <summary>
    /// The box starts 0.1 m above the ground, and its footprint is 1.5 to 2.5 in x and 2.5 to 3.5
    /// in z. The ranges below add 5 cm on each side.
    /// </summary>
    [Fact]
    public void Contact_points_sit_where_the_bodies_touch()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box(new Vector3(2f, 0.6f, 3f), Vector3.One);
        var probe = box.gameObject.AddComponent<ContactProbe>();
        s.Steps(30);
        // A face lying flat needs at least three points to be held level.
        Assert.True(probe.points.Count >= 3, probe.points.Count.ToString());
        foreach (var p in probe.points)
        {
            Assert.InRange(p.point.Y, -0.05f, 0.05f);
            Assert.InRange(p.point.X, 1.45f, 2.55f);
            Assert.InRange(p.point.Z, 2.45f, 3.55f);
            Assert.InRange(p.separation, -0.05f, 0.01f);
        }
    }

    /// <summary>
    /// A is ignored as a collider pair and B by its layer, while C on layer 10 is the control that
    /// must still land.
    /// </summary>
    [Fact]
    public void Ignored_collider_pairs_and_layers_pass_through_each_other()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var a = s.Box(new Vector3(0f, 3f, 0f), Vector3.One, name: "A");
        var b = s.Box(new Vector3(5f, 3f, 0f), Vector3.One, name: "B");
        var c = s.Box(new Vector3(-5f, 3f, 0f), Vector3.One, name: "C");
        Empina.Engine.Physics.Physics.IgnoreCollision(a.GetComponent<BoxCollider>()!, ground);
        // Asked with the two colliders swapped, because an ignore has to hold in both directions;
        // the layer check below does the same.
        Assert.True(Empina.Engine.Physics.Physics.GetIgnoreCollision(ground, a.GetComponent<BoxCollider>()!));
        b.gameObject.layer = 8;
        ground.gameObject.layer = 9;
        c.gameObject.layer = 10;
        Empina.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Empina.Engine.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        s.Steps(75);
        // In 1.5 s of free fall a box drops about 11 m, so -2 is only reached by passing through
        // the ground.
        Assert.True(a.position.Y < -2f, "ignored pair falls through");
        Assert.True(b.position.Y < -2f, "ignored layers fall through");
        Assert.Equal(0.5f, c.position.Y, 1);

        // Turning the ignore off again: a resting pair collides again.
        var d = s.Box(new Vector3(10f, 0.5f, 0f), Vector3.One, name: "D");
        Empina.Engine.Physics.Physics.IgnoreCollision(d.GetComponent<BoxCollider>()!, ground);
        // The third argument false withdraws the ignore made one line earlier, before any step has
        // used it.
        Empina.Engine.Physics.Physics.IgnoreCollision(d.GetComponent<BoxCollider>()!, ground, false);
        s.Steps(50);
        Assert.Equal(0.5f, d.position.Y, 1);
    }

    /// <summary>
    /// Both balls fall 2.5 m and land at about 7 m/s. A bounciness of 0.9 should return about 6.3,
    /// so the limit of 4 leaves room for losses.
    /// </summary>
    [Fact]
    public void Bounciness_makes_a_ball_bounce_back_and_the_default_does_not()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var dull = s.Ball(new Vector3(0f, 3f, 0f), name: "Dull");
        var bouncy = s.Ball(new Vector3(5f, 3f, 0f), name: "Bouncy");
        // Maximum lets the ball's 0.9 win over a lower value on the ground, which keeps its own
        // material.
        bouncy.GetComponent<SphereCollider>()!.material = new PhysicMaterial { bounciness = 0.9f, bounceCombine = PhysicMaterialCombine.Maximum };
        // The step of the bounce is not known beforehand, so the highest upward speed over the
        // whole run is kept.
        float dullUp = 0f, bouncyUp = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.Steps(1);
            dullUp = MathF.Max(dullUp, dull.velocity.Y);
            bouncyUp = MathF.Max(bouncyUp, bouncy.velocity.Y);
        }
        Assert.True(dullUp < 0.5f, $"default material bounced at {dullUp}");
        Assert.True(bouncyUp > 4f, $"bouncy ball left at {bouncyUp}");
    }

    [Fact]
    public void Friction_combines_per_pair_of_materials()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // Minimum makes the zero win over the ground's friction, so only the slick box needs the
        // material.
        var ice = new PhysicMaterial { dynamicFriction = 0f, staticFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
        var rough = s.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Rough");
        var slick = s.Box(new Vector3(5f, 0.5f, 0f), Vector3.One, name: "Slick");
        slick.GetComponent<BoxCollider>()!.sharedMaterial = ice;
        // Lets both boxes settle first, so the slide starts from a steady contact.
        s.Steps(10);
        rough.velocity = slick.velocity = new Vector3(0f, 0f, 4f);
        s.Steps(50);
        // Losing 3.9 m/s within one second takes a friction coefficient of about 0.4 or more.
        Assert.True(rough.velocity.Z < 0.1f, $"rough box still at {rough.velocity.Z}");
        Assert.True(slick.velocity.Z > 3.8f, $"slick box slowed to {slick.velocity.Z}");
    }

    /// <summary>
    /// The discrete run is the control: if none of its shots got through, zero passes in the
    /// continuous run would prove nothing.
    /// </summary>
    [Fact]
    public void Continuous_bodies_never_pass_through_a_thin_wall_at_speed()
    {
        int passedContinuous = Shoot(CollisionDetectionMode.Continuous);
        int passedDiscrete = Shoot(CollisionDetectionMode.Discrete);
        Assert.Equal(0, passedContinuous);
        Assert.True(passedDiscrete > 0, "without continuous detection some shots should tunnel (the setup is fast enough)");
    }

    /// <summary>100 small balls at 30–60 m/s at a 0.3 m static wall; how many end up behind it.</summary>
    private static int Shoot(CollisionDetectionMode mode)
    {
        int passed = 0;
        for (int i = 0; i < 100; i++)
        {
            // Each shot has a scene of its own, disposed at the end of the loop body, so earlier
            // balls cannot get in the way.
            using var s = new PhysicsScene();
            s.StaticBox(new Vector3(0f, 0f, 0.15f), new Vector3(6f, 6f, 0.3f), "Wall");
            // Runs evenly from 30 at i = 0 to 60 at i = 99. In 0.02 s that is 0.6 to 1.2 m, more
            // than the 0.5 m of wall plus ball.
            float speed = 30f + 30f * i / 99f;
            // Start phases spread over a step so the ball reaches the wall at every point of a step.
            var ball = s.Ball(new Vector3(0.02f * (i % 7), 0.03f * (i % 5), -3f - 0.0137f * i), 0.1f);
            ball.useGravity = false;
            ball.collisionDetectionMode = mode;
            ball.velocity = new Vector3(0f, 0f, speed);
            // 0.6 s is at least 18 m of flight, and the farthest start is only about 4.4 m from
            // the wall.
            s.Steps(30);
            // The wall's back face is at z = 0.3, so a ball stopped in front of it does not count.
            if (ball.position.Z > 0.3f) passed++;
        }
        return passed;
    }

    [Fact]
    public void A_body_is_built_from_its_child_colliders()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = new GameObject("Dumbbell");
        root.transform.position = new Vector3(0f, 3f, 0f);
        var left = new GameObject("Left");
        left.transform.SetParent(root.transform, false);
        left.AddComponent<BoxCollider>();
        var right = new GameObject("Right");
        right.transform.SetParent(root.transform, false);
        right.transform.localPosition = new Vector3(2f, 0f, 0f);
        right.AddComponent<BoxCollider>();
        // Added after both colliders, so the body has to gather the ones already present on its
        // children.
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 4f;

        Assert.Equal(rb, left.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Equal(rb, right.GetComponent<BoxCollider>()!.attachedRigidbody);
        // Equal cubes at x = 0 and x = 2 balance at x = 1. No step has run yet, so this must be up
        // to date as soon as it is read.
        Assert.True(Vector3.Distance(rb.centerOfMass, new Vector3(1f, 0f, 0f)) < 1e-4f, rb.centerOfMass.ToString());
        // Two unit cubes 2 m apart, 2 kg each: about the long axis 2·(2/6) = 0.667, across 0.667 + 4·1 = 4.667.
        Assert.Equal(0.6667f, rb.inertiaTensor.X, 2);
        Assert.Equal(4.6667f, rb.inertiaTensor.Y, 2);

        s.Steps(100);
        // Rests flat on both cubes.
        Assert.Equal(0.5f, rb.position.Y, 1);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rb.rotation), Vector3.UnitY) > 0.999f);
        // The ray comes down on the right cube. The hit names the child's collider, but the
        // rigidbody and transform are those of the root that carries the body.
        Assert.True(Empina.Engine.Physics.Physics.Raycast(new Vector3(2f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(right.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(rb, hit.rigidbody);
        Assert.Equal(root.transform, hit.transform);

        // A collider added later joins the body and moves its centre of mass.
        var extra = new GameObject("Extra");
        extra.transform.SetParent(root.transform, false);
        extra.transform.localPosition = new Vector3(-2f, 0f, 0f);
        extra.AddComponent<BoxCollider>();
        // Three equal cubes at -2, 0 and 2 balance at 0 again.
        Assert.True(Vector3.Distance(rb.centerOfMass, Vector3.Zero) < 1e-4f, rb.centerOfMass.ToString());
    }

    [Fact]
    public void Adding_a_body_to_an_object_with_colliders_makes_them_move()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var go = new GameObject("Crate");
        go.transform.position = new Vector3(0f, 4f, 0f);
        var box = go.AddComponent<BoxCollider>();
        // Without a Rigidbody the crate is static and stays at y = 4, so the fall below can only
        // come from the body added later.
        s.Steps(5);
        Assert.Null(box.attachedRigidbody);
        var rb = go.AddComponent<Rigidbody>();
        Assert.Equal(rb, box.attachedRigidbody);
        s.Steps(100);
        Assert.Equal(0.5f, go.transform.position.Y, 1);

        // Removing the body leaves a static collider behind, still solid.
        EngineObject.Destroy(rb);
        // Destroy waits for the end of the frame, so the collider is only released once a step has
        // passed.
        s.Steps(1);
        Assert.Null(box.attachedRigidbody);
        var ball = s.Ball(new Vector3(0f, 3f, 0f));
        s.Steps(100);
        // The ball rests on top of the crate: 1 m of crate plus its own radius of 0.5.
        Assert.Equal(1.5f, ball.position.Y, 1);
    }

    [Fact]
    public void A_sphere_that_grows_while_resting_rises_with_its_radius()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball(new Vector3(0f, 0.5f, 0f));
        // The ball is asleep when its radius changes, so the change has to wake it as well as
        // resize it.
        Assert.True(s.RunUntil(ball.IsSleeping, 5.0));
        Assert.Equal(0.5f, ball.position.Y, 2);
        var sphere = ball.GetComponent<SphereCollider>()!;
        // The larger sphere starts 0.7 m deep in the ground and has to be pushed up to its new
        // resting height.
        sphere.radius = 1.2f;
        s.Seconds(2.0);
        Assert.Equal(1.2f, ball.position.Y, 1);
        Assert.Equal(1.2f, sphere.bounds.extents.Y, 3);
        // Shrinking leaves the ball hanging 0.9 m above its new resting height, so it must wake
        // again and fall.
        sphere.radius = 0.3f;
        s.Seconds(2.0);
        Assert.Equal(0.3f, ball.position.Y, 1);
    }
}

/// <summary>Notes where a ball is when it enters this trigger (a 2 m box around z = 10).</summary>
public sealed class OverlapProbe : Behaviour
{
    /// <summary>
    /// Must be set before the first enter message, since the handler reads its position without a
    /// null check.
    /// </summary>
    public Rigidbody ball = null!;
    public int enters;
    public float enterZ;
    /// <summary>
    /// Stays false until an enter message arrives, so the test also checks that enters is 1.
    /// </summary>
    public bool overlappingAtEnter;

    public override void OnTriggerEnter(Collider other)
    {
        enters++;
        enterZ = ball.position.Z;
        // Repeats numbers from the test that uses it: 0.2 is the ball's radius, 9 and 11 are the
        // zone's faces. For example, a ball at z = 8.7 reaches only 8.9 and counts as too early.
        // Change both places together.
        overlappingAtEnter = enterZ + 0.2f >= 9f && enterZ - 0.2f <= 11f;
    }
}

/// <summary>Keeps the contact points of the latest collision message.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<ContactPoint> points = new();
    /// <summary>
    /// Fills the list on stay rather than on enter, so the points describe a contact that has
    /// lasted beyond its first step; without a stay message the list remains empty.
    /// </summary>
    public override void OnCollisionStay(Collision c) => c.GetContacts(points);
}
