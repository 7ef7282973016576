/*
 * Checks what happens when bodies meet: enter, stay and exit messages, contact points, ignored
 * pairs and layers, material bounce and friction, fast bodies against a thin wall, and bodies made
 * of several colliders. Each test sets up a PhysicsScene, attaches a log or probe where messages
 * matter, runs a number of steps and compares the result with simple mechanics. Logs have to be
 * attached before the contact starts, since they record just what reaches them while the scene
 * runs. Several tests include a control body that must behave the other way.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Xunit;

namespace Empina.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void LandingSendsOneEnterWithTheImpactVelocityAndContactsToBothSides()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.gameObject.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector3(0f, 5.5f, 0f));
        var log = ball.gameObject.AddComponent<ContactLog>();
        // The fall takes about one second, or 50 steps of 0.02 s, so about half the steps are left
        // for resting contact and its stay messages.
        s.Steps(100);

        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal("CollisionEnter", log.Kinds()[0]);
        Assert.True(log.Count("CollisionStay") > 10);
        // Fell 5 m: about √(2·g·5) = 9.9 m/s; the ground moves up relative to the ball.
        Assert.InRange(log.lastRelativeVelocity.Y, 9.3f, 10.2f);
        Assert.True(log.contactCount > 0);
        Assert.True(Vector3.Dot(log.lastNormal, Vector3.UnitY) > 0.99f, log.lastNormal.ToString());
        // The ground is a static collider without a Rigidbody, so the ball's log has no other body
        // to name.
        Assert.Null(log.lastOtherBody);

        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.Equal(ball, groundLog.lastOtherBody);
        Assert.True(Vector3.Dot(groundLog.lastNormal, -Vector3.UnitY) > 0.99f, groundLog.lastNormal.ToString());
        // Relative velocity is the other side's minus one's own, so the ground sees the same
        // impact with the opposite sign.
        Assert.InRange(groundLog.lastRelativeVelocity.Y, -10.2f, -9.3f);

        // Lifted off: one exit.
        ball.transform.position = new Vector3(0f, 20f, 0f);
        s.Steps(3);
        Assert.Equal(1, log.Count("CollisionExit"));
        Assert.Equal(1, groundLog.Count("CollisionExit"));
    }

    [Fact]
    public void AChildColliderHittingSomethingTellsItsBodyObjectNotItself()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = new GameObject("Cart");
        root.transform.position = new Vector3(0f, 2f, 0f);
        var child = new GameObject("Bumper");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<BoxCollider>();
        // The body sits on the parent and the collider on the child. The collision message goes to
        // the object with the body, so the child's log must stay empty.
        root.AddComponent<Rigidbody>();
        var bodyLog = root.AddComponent<ContactLog>();
        var childLog = child.AddComponent<ContactLog>();
        s.Steps(60);
        Assert.Equal(1, bodyLog.Count("CollisionEnter"));
        Assert.Empty(childLog.entries);
    }

    [Fact]
    public void ContactPointsSitWhereTheBodiesTouch()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box(new Vector3(2f, 0.6f, 3f), Vector3.One);
        var probe = box.gameObject.AddComponent<ContactProbe>();
        s.Steps(30);
        // A box lying flat needs at least three points to be held without tipping.
        Assert.True(probe.points.Count >= 3, probe.points.Count.ToString());
        foreach (var p in probe.points)
        {
            // The box is 1 m wide and centred on x = 2 and z = 3, so its base covers 1.5 to 2.5
            // and 2.5 to 3.5. The limits add 5 cm on each side.
            Assert.InRange(p.point.Y, -0.05f, 0.05f);
            Assert.InRange(p.point.X, 1.45f, 2.55f);
            Assert.InRange(p.point.Z, 2.45f, 3.55f);
            Assert.InRange(p.separation, -0.05f, 0.01f);
        }
    }

    [Fact]
    public void IgnoredColliderPairsAndLayersPassThroughEachOther()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var a = s.Box(new Vector3(0f, 3f, 0f), Vector3.One, name: "A");
        var b = s.Box(new Vector3(5f, 3f, 0f), Vector3.One, name: "B");
        // The third box is the control: its layer is not ignored, so it must still land.
        var c = s.Box(new Vector3(-5f, 3f, 0f), Vector3.One, name: "C");
        Empina.Engine.Physics.Physics.IgnoreCollision(a.GetComponent<BoxCollider>()!, ground);
        // Asked with the two colliders swapped, and the layers likewise below, because an ignore
        // holds in both orders.
        Assert.True(Empina.Engine.Physics.Physics.GetIgnoreCollision(ground, a.GetComponent<BoxCollider>()!));
        // Layers are changed after the colliders exist, so the simulation has to use the current
        // layer and not the one at creation.
        b.gameObject.layer = 8;
        ground.gameObject.layer = 9;
        c.gameObject.layer = 10;
        Empina.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Empina.Engine.Physics.Physics.GetIgnoreLayerCollision(9, 8));
        // In 75 steps, 1.5 s, a free body falls about 11 m, far below the -2 limit, while the
        // control has long since landed.
        s.Steps(75);
        Assert.True(a.position.Y < -2f, "ignored pair falls through");
        Assert.True(b.position.Y < -2f, "ignored layers fall through");
        Assert.Equal(0.5f, c.position.Y, 1);

        // Turning the ignore off again: a resting pair collides again.
        var d = s.Box(new Vector3(10f, 0.5f, 0f), Vector3.One, name: "D");
        Empina.Engine.Physics.Physics.IgnoreCollision(d.GetComponent<BoxCollider>()!, ground);
        // The ignore is set and lifted with no step between, so nothing of it may remain when the
        // box is next simulated.
        Empina.Engine.Physics.Physics.IgnoreCollision(d.GetComponent<BoxCollider>()!, ground, false);
        s.Steps(50);
        Assert.Equal(0.5f, d.position.Y, 1);
    }

    [Fact]
    public void BouncinessMakesABallBounceBackAndTheDefaultDoesNot()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var dull = s.Ball(new Vector3(0f, 3f, 0f), name: "Dull");
        var bouncy = s.Ball(new Vector3(5f, 3f, 0f), name: "Bouncy");
        // The Maximum rule lets the ball's own 0.9 win over the ground's default; an averaging
        // rule would weaken the bounce.
        bouncy.GetComponent<SphereCollider>()!.material = new PhysicMaterial { bounciness = 0.9f, bounceCombine = PhysicMaterialCombine.Maximum };
        float dullUp = 0f, bouncyUp = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.Steps(1);
            // The highest upward speed is kept because the step of the bounce is not known. A 2.5
            // m fall lands at about 7 m/s, so 0.9 of that leaves at about 6.3, well over the limit
            // of 4.
            dullUp = MathF.Max(dullUp, dull.velocity.Y);
            bouncyUp = MathF.Max(bouncyUp, bouncy.velocity.Y);
        }
        Assert.True(dullUp < 0.5f, $"default material bounced at {dullUp}");
        Assert.True(bouncyUp > 4f, $"bouncy ball left at {bouncyUp}");
    }

    [Fact]
    public void FrictionCombinesPerPairOfMaterials()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The Minimum rule makes zero win whatever the ground's friction is, so one slippery side
        // is enough.
        var ice = new PhysicMaterial { dynamicFriction = 0f, staticFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
        var rough = s.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Rough");
        var slick = s.Box(new Vector3(5f, 0.5f, 0f), Vector3.One, name: "Slick");
        slick.GetComponent<BoxCollider>()!.sharedMaterial = ice;
        // Lets both boxes settle first, so that they start to slide with full ground contact.
        s.Steps(10);
        rough.velocity = slick.velocity = new Vector3(0f, 0f, 4f);
        s.Steps(50);
        Assert.True(rough.velocity.Z < 0.1f, $"rough box still at {rough.velocity.Z}");
        Assert.True(slick.velocity.Z > 3.8f, $"slick box slowed to {slick.velocity.Z}");
    }

    [Fact]
    public void ContinuousBodiesNeverPassThroughAThinWallAtSpeed()
    {
        int passedContinuous = Shoot(CollisionDetectionMode.Continuous);
        // The discrete run is the control. If no shot got through there, the zero above would
        // prove nothing.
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
            // A new scene for each shot keeps earlier balls out of the way.
            using var s = new PhysicsScene();
            s.StaticBox(new Vector3(0f, 0f, 0.15f), new Vector3(6f, 6f, 0.3f), "Wall");
            // The speeds run evenly from 30 m/s at i = 0 to 60 m/s at i = 99. In a 0.02 s step
            // that is 0.6 to 1.2 m, more than the wall and the ball's diameter together, 0.5 m.
            float speed = 30f + 30f * i / 99f;
            // Start phases spread over a step so the ball reaches the wall at every point of a step.
            var ball = s.Ball(new Vector3(0.02f * (i % 7), 0.03f * (i % 5), -3f - 0.0137f * i), 0.1f);
            ball.useGravity = false;
            ball.collisionDetectionMode = mode;
            ball.velocity = new Vector3(0f, 0f, speed);
            // The slowest ball could cover 18 m in these steps, and the farthest start is under
            // 4.4 m from the wall, so each shot has time to arrive.
            s.Steps(30);
            // Counts a ball whose centre is beyond the wall's far face at z = 0.3.
            if (ball.position.Z > 0.3f) passed++;
        }
        return passed;
    }

    [Fact]
    public void ABodyIsBuiltFromItsChildColliders()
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
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 4f;

        // Both children must already belong to the parent's body here, before any step has run.
        // The mass properties below are read at the same point.
        Assert.Equal(rb, left.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Equal(rb, right.GetComponent<BoxCollider>()!.attachedRigidbody);
        // The cubes are equal and centred at x = 0 and x = 2, so the centre of mass lies midway,
        // at x = 1.
        Assert.True(Vector3.Distance(rb.centerOfMass, new Vector3(1f, 0f, 0f)) < 1e-4f, rb.centerOfMass.ToString());
        // Two unit cubes 2 m apart, 2 kg each: about the long axis 2·(2/6) = 0.667, across 0.667 + 4·1 = 4.667.
        Assert.Equal(0.6667f, rb.inertiaTensor.X, 2);
        Assert.Equal(4.6667f, rb.inertiaTensor.Y, 2);

        s.Steps(100);
        // Rests flat on both cubes.
        Assert.Equal(0.5f, rb.position.Y, 1);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rb.rotation), Vector3.UnitY) > 0.999f);
        Assert.True(Empina.Engine.Physics.Physics.Raycast(new Vector3(2f, 10f, 0f), -Vector3.UnitY, out var hit));
        // A hit names the child's own collider, but its body and transform are those of the parent
        // that carries the Rigidbody.
        Assert.Equal(right.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(rb, hit.rigidbody);
        Assert.Equal(root.transform, hit.transform);

        // A collider added later joins the body and moves its centre of mass.
        var extra = new GameObject("Extra");
        extra.transform.SetParent(root.transform, false);
        extra.transform.localPosition = new Vector3(-2f, 0f, 0f);
        extra.AddComponent<BoxCollider>();
        // With cubes at -2, 0 and 2 the average is zero, so the centre moves back to the object's
        // origin.
        Assert.True(Vector3.Distance(rb.centerOfMass, Vector3.Zero) < 1e-4f, rb.centerOfMass.ToString());
    }

    [Fact]
    public void AddingABodyToAnObjectWithCollidersMakesThemMove()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var go = new GameObject("Crate");
        go.transform.position = new Vector3(0f, 4f, 0f);
        var box = go.AddComponent<BoxCollider>();
        // These steps run the box as a static collider first, so adding the body has to turn an
        // existing shape into a moving one.
        s.Steps(5);
        Assert.Null(box.attachedRigidbody);
        var rb = go.AddComponent<Rigidbody>();
        Assert.Equal(rb, box.attachedRigidbody);
        s.Steps(100);
        Assert.Equal(0.5f, go.transform.position.Y, 1);

        // Removing the body leaves a static collider behind, still solid.
        EngineObject.Destroy(rb);
        s.Steps(1);
        Assert.Null(box.attachedRigidbody);
        var ball = s.Ball(new Vector3(0f, 3f, 0f));
        s.Steps(100);
        // The crate's top is at 1 m and the ball's radius is 0.5 m. A ball that fell through the
        // crate would rest at 0.5.
        Assert.Equal(1.5f, ball.position.Y, 1);
    }

    [Fact]
    public void ASphereThatGrowsWhileRestingRisesWithItsRadius()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball(new Vector3(0f, 0.5f, 0f));
        Assert.True(s.RunUntil(ball.IsSleeping, 5.0));
        Assert.Equal(0.5f, ball.position.Y, 2);
        var sphere = ball.GetComponent<SphereCollider>()!;
        // The ball is asleep when its radius changes, so the change must wake it. It now reaches
        // 0.7 m into the ground and has to be pushed out.
        sphere.radius = 1.2f;
        s.Seconds(2.0);
        Assert.Equal(1.2f, ball.position.Y, 1);
        Assert.Equal(1.2f, sphere.bounds.extents.Y, 3);
        // Shrinking leaves the ball 0.9 m above the ground, so it has to wake and fall to its new
        // radius.
        sphere.radius = 0.3f;
        s.Seconds(2.0);
        Assert.Equal(0.3f, ball.position.Y, 1);
    }
}

/// <summary>Keeps the contact points of the latest collision message.</summary>
public sealed class ContactProbe : Behaviour
{
    public readonly List<ContactPoint> points = new();
    /// <summary>
    /// Just the stay message is handled, so the list remains empty until a contact has lasted
    /// beyond its enter message. The test reads it after the last step.
    /// </summary>
    public override void OnCollisionStay(Collision collision) => collision.GetContacts(points);
}
