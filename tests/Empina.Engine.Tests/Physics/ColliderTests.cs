/*
 * Checks that collider shapes match their settings, scale, offset and mesh, and that they can be
 * changed while the simulation runs. Most tests drop a body on the ground and read its resting
 * height, which reveals the shape's real size; others cast rays or read bounds. Each test owns a
 * PhysicsScene, which is disposed at the end. Height limits leave room for the small overlap of
 * resting contacts.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Xunit;

namespace Empina.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Directions 0, 1 and 2 lay the capsule along x, y and z. The height of 2 m includes the round
    /// ends, so it rests at 1 m when upright and at its radius, 0.3 m, when lying down. The
    /// half-width along x is 1 m just for direction 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 1.0f)]
    [InlineData(1, 1.0f, 0.3f)]
    [InlineData(2, 0.3f, 0.3f)]
    public void ACapsuleLiesAlongItsDirectionAxis(int direction, float restHeight, float extentX)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var go = new GameObject("Capsule");
        go.transform.position = new Vector3(0f, 2f, 0f);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.height = 2f;
        cap.direction = direction;
        var rb = go.AddComponent<Rigidbody>();
        // Without frozen rotation the upright capsule could topple and rest at its radius instead.
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        s.Seconds(2.0);
        // Resting contacts sink in by up to a centimetre.
        Assert.InRange(rb.position.Y, restHeight - 0.02f, restHeight + 0.005f);
        Assert.Equal(extentX, cap.bounds.extents.X, 2);
    }

    /// <summary>
    /// Each case pairs a scale with the resting height of a ball of radius 0.5, which equals its
    /// scaled radius.
    /// </summary>
    public static TheoryData<Vector3, float> ScaledSphereCases => new()
    {
        { new Vector3(3f, 3f, 3f), 1.5f },
        { new Vector3(1f, 2f, 1f), 1.0f }, // the largest axis sets the radius
        { new Vector3(0.5f, 0.5f, 0.5f), 0.25f },
    };

    [Theory]
    [MemberData(nameof(ScaledSphereCases))]
    public void ColliderSizesFollowTheObjectScale(Vector3 scale, float restHeight)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball(new Vector3(0f, 4f, 0f), 0.5f);
        // The scale is set after the collider and body exist, so the shape has to follow a later
        // change.
        ball.transform.localScale = scale;
        ball.constraints = RigidbodyConstraints.FreezeRotation;
        s.Seconds(2.0);
        Assert.InRange(ball.position.Y, restHeight - 0.02f, restHeight + 0.005f);
    }

    [Fact]
    public void RescalingABodyAtRunTimeRebuildsItsShape()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var ball = s.Ball(new Vector3(0f, 0.5f, 0f), 0.5f);
        s.Seconds(1.0);
        // Doubling the scale makes the radius 1 m while the centre is still at 0.5, so the ball
        // suddenly reaches half a metre into the ground and has to be pushed up to 1 m.
        ball.transform.localScale = new Vector3(2f, 2f, 2f);
        s.Seconds(2.0);
        Assert.Equal(1f, ball.position.Y, 1);
    }

    [Fact]
    public void ABoxCenterOffsetIsInLocalSpace()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("Offset");
        go.transform.position = new Vector3(10f, 0f, 0f);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0f, 2f); // local +z is world +x
        Assert.True(Vector3.Distance(box.bounds.center, new Vector3(12f, 0f, 0f)) < 1e-4f, box.bounds.center.ToString());
        // No step runs between building the box and this ray, so a query has to see new colliders
        // by itself.
        Assert.True(Empina.Engine.Physics.Physics.Raycast(new Vector3(12f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(box, hit.collider);
    }

    public enum Switch { DetectCollisionsOff, ColliderDisabled, GroundBecomesTrigger, GroundDisabled }

    [Theory]
    [InlineData(Switch.DetectCollisionsOff)]
    [InlineData(Switch.ColliderDisabled)]
    [InlineData(Switch.GroundBecomesTrigger)]
    [InlineData(Switch.GroundDisabled)]
    public void SwitchingCollisionOffAtRunTimeLetsARestingBodyFallAndOnAgainHoldsIt(Switch how)
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var box = s.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        var floor = s.StaticBox(new Vector3(0f, -20.5f, 0f), new Vector3(50f, 1f, 50f), "Floor");
        // The box must be asleep before the switch. A sleeping body is not moved by the
        // simulation, so the switch has to wake it or it would hang in the air.
        Assert.True(s.RunUntil(box.IsSleeping, 5.0));
        Apply(how, true);
        s.Seconds(1.0);
        // One second of free fall is about 4.9 m, which takes the box from 0.5 to roughly -4.4.
        Assert.True(box.position.Y < -1f, $"{how}: still at {box.position.Y}");
        Apply(how, false);
        s.Seconds(3.0);
        // Lands on the lower floor (or is held by the ground again if it had not gone through it yet).
        Assert.True(MathF.Abs(box.position.Y - (-19.5f)) < 0.05f, $"{how}: ended at {box.position.Y}");
        Assert.NotNull(floor);

        // True takes the support away in the chosen manner and false restores it. Two cases act on
        // the box and two on the ground.
        void Apply(Switch h, bool off)
        {
            var own = box.GetComponent<BoxCollider>()!;
            switch (h)
            {
                case Switch.DetectCollisionsOff: box.detectCollisions = !off; break;
                case Switch.ColliderDisabled: if (off) own.enabled = false; else own.enabled = true; break;
                case Switch.GroundBecomesTrigger: ground.isTrigger = off; break;
                case Switch.GroundDisabled: ground.enabled = !off; break;
            }
        }
    }

    [Fact]
    public void CopiesOfAPhysicsObjectSimulateOnTheirOwn()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var original = s.Box(new Vector3(0f, 3f, 0f), Vector3.One, 2f, "Crate");
        original.gameObject.AddComponent<ContactLog>();
        // The original is already live in the simulation when it is copied, so the copy must get a
        // body of its own and not share the running one.
        s.Steps(1);
        var copy = EngineObject.Instantiate(original.gameObject, new Vector3(5f, 6f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Assert.NotSame(original, copy);
        // References inside the copy must lead to the copy's body, or its collider would move the
        // original.
        Assert.Equal(copy, copy.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Equal(original, original.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Equal(2f, copy.mass);
        s.Seconds(3.0);
        Assert.Equal(0.5f, original.position.Y, 1);
        Assert.Equal(0.5f, copy.position.Y, 1);
        Assert.Equal(5f, copy.position.X, 2);
        // Each object keeps its own log, so a landing reported to the wrong one would show as a
        // count of 0 or 2.
        Assert.Equal(1, copy.GetComponent<ContactLog>()!.Count("CollisionEnter"));
        Assert.Equal(1, original.GetComponent<ContactLog>()!.Count("CollisionEnter"));
        EngineObject.Destroy(copy.gameObject);
        s.Steps(2);
        // The ground has no Rigidbody and is not counted, so one body is left once the copy is
        // gone.
        Assert.Equal(1, s.Physics.bodyCount);
    }

    [Fact]
    public void AConvexMeshColliderGivesABodyItsHull()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var go = new GameObject("Rock");
        go.transform.position = new Vector3(0f, 3f, 0f);
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = Primitives.Box(new Vector3(2f, 1f, 2f));
        mc.convex = true;
        var rb = go.AddComponent<Rigidbody>();
        s.Seconds(2.0);
        // The hull is 1 m high, so lying flat its centre rests at 0.5, and its 2 m width gives a
        // half-width of 1.
        Assert.Equal(0.5f, rb.position.Y, 1);
        Assert.Equal(1f, mc.bounds.extents.X, 1);
    }

    [Fact]
    public void ABoxSetCollidesAsItsBoxesPlacedTurnedAndSheared()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("Set");
        go.transform.localScale = new Vector3(2f);
        var set = go.AddComponent<BoxSetCollider>();
        // Each matrix maps a unit cube centred on the origin into the object's space. With row
        // vectors the leftmost factor applies first: size, then turn, then place. The object's
        // scale of 2 comes on top, so the slab is 20 m wide in the world and its top stays at
        // zero.
        set.boxes = new[]
        {
            // A slab whose top is the ground, a block turned a quarter round and one whose upright edges lean.
            Matrix4x4.CreateScale(10f, 0.5f, 10f) * Matrix4x4.CreateTranslation(0f, -0.25f, 0f),
            Matrix4x4.CreateScale(0.5f, 1f, 2f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(2.5f, 0.5f, 0f),
            new Matrix4x4(1f, 0f, 0f, 0f, 0.5f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, -3f, 1f, 0f, 1f),
        };
        var ball = s.Ball(new Vector3(0f, 3f, 5f));
        s.Seconds(2.0);

        Assert.Equal(0.5f, ball.position.Y, 1);
        // The turned block's long side faces the ray: 4 m across x at the object's scale, from x = 3.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out var side, 20f));
        Assert.Equal(3f, side.distance, 3);
        // Straight down past the leaning block's top, onto its sloping face (a box round it would be hit at its top, y = 3).
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(-7.2f, 10f, 0f), -Vector3.UnitY, out var lean, 20f));
        // In the world the leaning block's left face runs from x = -7.5 at y = 1 to x = -6.5 at y
        // = 3. At x = -7.2 it is 0.3 of the way up, so the ray meets it at 1 + 0.3 · 2 = 1.6.
        Assert.Equal(1.6f, lean.point.Y, 2);
        Assert.Same(set, lean.collider);
    }

    [Fact]
    public void TheSimulationIsLetGoWhenTheLastColliderLeavesAndComesBack()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox(Vector3.Zero, Vector3.One, "Wall");
        Assert.True(s.Physics.HasJitter);
        EngineObject.Destroy(wall.gameObject);
        s.Steps(1);
        // The flag goes false one step after the last collider is destroyed, which shows that the
        // simulation was released. The ground and ball below then need a working one again.
        Assert.False(s.Physics.HasJitter);
        s.Ground();
        var ball = s.Ball(new Vector3(0f, 2f, 0f));
        s.Seconds(2.0);
        Assert.Equal(0.5f, ball.position.Y, 1);
    }
}
