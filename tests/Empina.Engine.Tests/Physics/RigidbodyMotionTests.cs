/*
 * Checks how a Rigidbody moves when the simulation steps: pushes, drag, gravity, frozen axes,
 * centre of mass, sleep, interpolation and kinematic movement. Each test builds its own
 * PhysicsScene, places bodies through it, changes them through the Rigidbody or its transform,
 * advances time with Steps and compares the resulting velocity or pose with a value worked out by
 * hand. Pushes only take effect in a later step, so the order of setting up, pushing, stepping and
 * asserting matters. Mover supplies the kinematic motion from its own FixedUpdate.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Xunit;

namespace Empina.Engine.Tests.Physics;

public class RigidbodyMotionTests
{
    /// <summary>
    /// Expected speeds and drag factors are computed from this value, so it has to equal the fixed
    /// step of a PhysicsScene built without arguments.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>A 2 kg ball (radius 0.5: inertia 0.2 kg·m²) floating free, no damping.</summary>
    private static Rigidbody FreeBall(PhysicsScene s)
    {
        // A solid sphere has inertia 2/5·m·r², here 0.4 · 2 · 0.25 = 0.2, which is the divisor in
        // the torque rows below.
        var rb = s.Ball(Vector3.Zero, 0.5f, 2f);
        rb.useGravity = false;
        rb.angularDrag = 0f;
        // The default cap is 7 rad/s, which would clip the 10 and 50 rad/s that some torque rows
        // expect.
        rb.maxAngularVelocity = 1000f;
        return rb;
    }

    /// <summary>
    /// Force and Impulse divide by the mass (2) or the inertia (0.2), and Force and Acceleration
    /// also scale with the step. So a push of 10 gives 0.1, 0.2, 5 and 10 m/s in the linear rows,
    /// and 1, 0.2, 50 and 10 rad/s in the torque rows.
    /// </summary>
    public static TheoryData<ForceMode, bool, float> OneStepCases => new()
    {
        // mode, torque?, resulting speed after one 0.02 s step of a push of 10 (N, m/s², N·s, m/s / N·m ...)
        { ForceMode.Force, false, 10f / 2f * Dt },
        { ForceMode.Acceleration, false, 10f * Dt },
        { ForceMode.Impulse, false, 10f / 2f },
        { ForceMode.VelocityChange, false, 10f },
        { ForceMode.Force, true, 10f / 0.2f * Dt },
        { ForceMode.Acceleration, true, 10f * Dt },
        { ForceMode.Impulse, true, 10f / 0.2f },
        { ForceMode.VelocityChange, true, 10f },
    };

    /// <summary>
    /// Reads the speed one step after the push and again a step later, so both a wrong conversion
    /// and a push applied twice are caught.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneStepCases))]
    public void EachForceModeChangesTheVelocityOfA2kgBodyAsExpectedInOneStep(ForceMode mode, bool torque, float expected)
    {
        using var s = new PhysicsScene();
        var rb = FreeBall(s);
        s.Steps(1);
        if (torque) rb.AddTorque(new Vector3(0f, 10f, 0f), mode);
        else rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        Assert.Equal(Vector3.Zero, rb.velocity); // applied during the next step, not at once
        s.Steps(1);
        Vector3 v = torque ? rb.angularVelocity : rb.velocity;
        Vector3 want = torque ? new Vector3(0f, expected, 0f) : new Vector3(expected, 0f, 0f);
        // The tolerance is relative above 1 and absolute below it: 0.05 for an expected 50, but
        // 0.001 for an expected 0.1.
        Assert.True(Vector3.Distance(v, want) < 1e-3f * MathF.Max(1f, expected), $"{mode}: got {v}, want {want}");
        // Nothing left over for the step after.
        s.Steps(1);
        Vector3 v2 = torque ? rb.angularVelocity : rb.velocity;
        // With no drag and no gravity the speed has to repeat. A push still queued would add its
        // full amount again, for example 5 becoming 10.
        Assert.True(Vector3.Distance(v, v2) < 1e-4f * MathF.Max(1f, expected));
    }

    /// <summary>
    /// The two world pushes add up to 3 along z, and the relative push of 4 along local z lands on
    /// world x, which gives (4, 0, 3).
    /// </summary>
    [Fact]
    public void ForcesAddedInOneStepAccumulateAndRelativeForcesUseTheBodyFrame()
    {
        using var s = new PhysicsScene();
        var rb = FreeBall(s);
        rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // local +z is world +x
        // A rotation written to the transform reaches the body by the end of a step, so the body
        // already faces +x when the relative push is made.
        s.Steps(1);
        rb.AddForce(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);
        rb.AddForce(new Vector3(0f, 0f, 2f), ForceMode.VelocityChange);
        rb.AddRelativeForce(new Vector3(0f, 0f, 4f), ForceMode.VelocityChange);
        s.Steps(1);
        Assert.True(Vector3.Distance(rb.velocity, new Vector3(4f, 0f, 3f)) < 1e-4f, rb.velocity.ToString());
    }

    /// <summary>
    /// Drag and number of steps. At drag 2 one step keeps 1/1.04 = 0.962 of the speed and ten steps
    /// keep 0.676; at drag 10, 25 steps keep 1/1.2^25, about 0.0105.
    /// </summary>
    public static TheoryData<float, int> DragCases => new() { { 0.5f, 1 }, { 2f, 1 }, { 2f, 10 }, { 10f, 25 } };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void DragDividesTheVelocityByOnePlusDragDtEachStep(float drag, int steps)
    {
        using var s = new PhysicsScene();
        var rb = FreeBall(s);
        rb.drag = drag;
        rb.angularDrag = drag;
        rb.velocity = new Vector3(0f, 0f, 10f);
        rb.angularVelocity = new Vector3(3f, 0f, 0f);
        s.Steps(steps);
        // The last row separates this formula from a true exponential decay: 10 m/s falls to 0.105
        // m/s here, while e^-5 would leave 0.067, well outside three decimals.
        float k = MathF.Pow(1f / (1f + drag * Dt), steps);
        Assert.Equal(10f * k, rb.velocity.Z, 3);
        Assert.Equal(3f * k, rb.angularVelocity.X, 3);
    }

    /// <summary>
    /// Two like balls differ only in useGravity, so the floating one is the control for the falling
    /// one.
    /// </summary>
    [Fact]
    public void GravityPullsBodiesThatUseItAndLeavesTheOthers()
    {
        using var s = new PhysicsScene();
        var falling = s.Ball(new Vector3(0f, 100f, 0f), name: "Falling");
        var floating = s.Ball(new Vector3(5f, 100f, 0f), name: "Floating");
        floating.useGravity = false;
        falling.angularDrag = floating.angularDrag = 0f;
        s.Steps(50); // one second

        // Fifty steps of 0.02 s add 9.81 · 0.02 each, so the speed after one second matches g·t
        // without a step error.
        Assert.Equal(-9.81f, falling.velocity.Y, 2);
        // Half g t², within the step error of the integration.
        Assert.InRange(falling.position.Y, 100f - 4.905f - 0.1f, 100f - 4.905f + 0.01f);
        Assert.Equal(Vector3.Zero, floating.velocity);
        Assert.Equal(100f, floating.position.Y);

        // Switching gravity off must keep the speed already gained. Ten more steps of gravity
        // would add almost 2 m/s.
        falling.useGravity = false;
        float v = falling.velocity.Y;
        s.Steps(10);
        Assert.Equal(v, falling.velocity.Y, 4);
    }

    [Fact]
    public void WorldGravityCanChange()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector3(0f, 10f, 0f));
        // Gravity is a static of the Physics class, not a setting of one body. The full name is
        // needed because plain Physics means the enclosing namespace here.
        Empina.Engine.Physics.Physics.gravity = new Vector3(1f, 0f, 0f);
        s.Steps(50);
        Assert.Equal(1f, rb.velocity.X, 2);
        // Any trace of the usual downward gravity would show up here as up to 9.81 m/s.
        Assert.Equal(0f, rb.velocity.Y, 4);
    }

    public static TheoryData<RigidbodyConstraints, Vector3, Vector3> PositionFreezeCases => new()
    {
        // freeze, push (velocity change), components that must stay 0 (1 = frozen)
        { RigidbodyConstraints.FreezePositionX, new Vector3(3f, 2f, 1f), new Vector3(1f, 0f, 0f) },
        { RigidbodyConstraints.FreezePositionY, new Vector3(3f, 2f, 1f), new Vector3(0f, 1f, 0f) },
        { RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, new Vector3(3f, 2f, 1f), new Vector3(1f, 0f, 1f) },
        { RigidbodyConstraints.FreezePosition, new Vector3(3f, 2f, 1f), new Vector3(1f, 1f, 1f) },
    };

    /// <summary>
    /// After 0.5 s the free x and z axes have moved 1.5 m and 0.5 m. On a free y axis the push
    /// lifts the ball by 1 m while gravity takes about 1.25 m, leaving roughly -0.25 m. The two
    /// nearly cancel around step 20, so a different step count can bring the y movement under the
    /// 0.1 m that a free axis must show.
    /// </summary>
    [Theory]
    [MemberData(nameof(PositionFreezeCases))]
    public void FrozenPositionAxesDoNotMoveUnderPushesOrGravity(RigidbodyConstraints freeze, Vector3 push, Vector3 frozen)
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector3(1f, 50f, 2f));
        rb.constraints = freeze;
        // Measured from the body's own start, so the result does not depend on where the ball was
        // placed.
        Vector3 start = rb.position;
        rb.AddForce(push, ForceMode.VelocityChange);
        s.Steps(25);
        Vector3 moved = rb.position - start;
        for (int axis = 0; axis < 3; axis++)
        {
            float m = axis == 0 ? moved.X : axis == 1 ? moved.Y : moved.Z;
            // A 1 in the mask selects the check that the axis stayed put; a 0 selects the check
            // that it did move, so a freeze that holds too many axes also fails.
            float f = axis == 0 ? frozen.X : axis == 1 ? frozen.Y : frozen.Z;
            if (f > 0f) Assert.True(MathF.Abs(m) < 1e-4f, $"axis {axis} moved {m} under {freeze}");
            else Assert.True(MathF.Abs(m) > 0.1f, $"axis {axis} should move under {freeze}, moved {m}");
        }
    }

    [Fact]
    public void FrozenRotationAxesDoNotTurnButFreeOnesDo()
    {
        using var s = new PhysicsScene();
        var rb = FreeBall(s);
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        // The same spin is asked for about all three axes, so what remains afterwards is decided
        // by the constraints alone.
        rb.AddTorque(new Vector3(5f, 5f, 5f), ForceMode.VelocityChange);
        s.Steps(20);
        Vector3 w = rb.angularVelocity;
        Assert.Equal(0f, w.X, 5);
        Assert.Equal(0f, w.Z, 5);
        Assert.Equal(5f, w.Y, 3);
        // Turned only about y: up is still up.
        Vector3 up = Vector3.Transform(Vector3.UnitY, rb.rotation);
        Assert.True(Vector3.Distance(up, Vector3.UnitY) < 1e-4f, up.ToString());
        // At 5 rad/s for 0.4 s the ball has turned 2 rad about y, where the dot product is cos 2,
        // about -0.42. A body that kept the speed but never turned would give 1.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rb.rotation), Vector3.UnitZ) < 0.99f);
    }

    /// <summary>
    /// With a heading of 0 the body and world axes coincide and cannot be told apart; the 90 and
    /// -135 degree rows are the ones that show which frame the freeze uses.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void RotationFreezesAreAboutTheBodysOwnAxesWhicheverWayItFaces(float heading)
    {
        using var s = new PhysicsScene();
        var rb = FreeBall(s);
        var start = Empina.Engine.Mathematics.Rotation.Euler(0f, heading, 0f);
        rb.rotation = start;
        s.Steps(1);
        // Heading and roll held: only the body's own pitch is free.
        rb.constraints = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        Vector3 right = Vector3.Transform(Vector3.UnitX, start);
        // Spins of 4 rad/s about the body's up and forward axes are mixed in with 3 about its
        // right axis. World up serves as the body's up because the start rotation is a pure
        // heading.
        rb.AddTorque(right * 3f + Vector3.UnitY * 4f + Vector3.Transform(Vector3.UnitZ, start) * 4f, ForceMode.VelocityChange);
        s.Steps(20);
        Vector3 w = rb.angularVelocity;
        Assert.True(Vector3.Distance(w, right * 3f) < 0.05f, $"spin {w}, expected only {right * 3f}");
        // The body pitched about its own right axis, which still points where it did.
        Vector3 rightNow = Vector3.Transform(Vector3.UnitX, rb.rotation);
        Assert.True(Vector3.Distance(rightNow, right) < 1e-3f, $"right axis moved to {rightNow}");
        // Twenty steps at 3 rad/s pitch the ball by 1.2 rad, so the up axes give cos 1.2, about
        // 0.36.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, rb.rotation), Vector3.UnitY) < 0.9f, "it did not pitch");

        rb.constraints = RigidbodyConstraints.None;
        rb.AddTorque(Vector3.UnitY * 2f, ForceMode.VelocityChange);
        s.Steps(5);
        // The pitching spin is horizontal and has no y part, so a y spin here can only come from
        // the torque added after the constraints were cleared.
        Assert.True(Vector3.Dot(rb.angularVelocity, Vector3.UnitY) > 1f, "the freeze did not clear");
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(20f)]
    public void AngularSpeedNeverExceedsMaxAngularVelocity(float max)
    {
        using var s = new PhysicsScene();
        // Built by hand instead of through FreeBall, which would overwrite the default cap that
        // the first row checks.
        var rb = s.Ball(Vector3.Zero, 0.5f, 2f);
        rb.useGravity = false;
        rb.angularDrag = 0f;
        if (max == 7f) Assert.Equal(7f, rb.maxAngularVelocity); // the default
        else rb.maxAngularVelocity = max;
        rb.AddTorque(new Vector3(0f, 0f, 1000f), ForceMode.VelocityChange);
        s.Steps(1);
        Assert.Equal(max, rb.angularVelocity.Length(), 3);
        for (int i = 0; i < 10; i++)
        {
            // With inertia 0.2 this adds 250 rad/s about x each time, across the spin about z
            // already there. The cap therefore has to hold for the length of the vector while its
            // direction changes.
            rb.AddTorque(new Vector3(50f, 0f, 0f), ForceMode.Impulse);
            s.Steps(1);
            Assert.True(rb.angularVelocity.Length() <= max + 1e-3f, rb.angularVelocity.Length().ToString());
        }
    }

    /// <summary>
    /// The sign of the turn follows offset × force, with the offset measured from the centre of
    /// mass. Offset (1, 0, 0) with force (0, 0, 1) gives (0, -1, 0); once the centre lies at x = 2
    /// the offset is (-1, 0, 0) and the sign flips.
    /// </summary>
    [Fact]
    public void AnOffCentrePushTurnsTheBodyAboutItsCentreOfMass()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(Vector3.Zero, new Vector3(2f, 1f, 1f), 2f);
        rb.useGravity = false;
        s.Steps(1);
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        // Pushing forward (+z) at the right end (+x) turns the nose left: negative about y.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), rb.transform.TransformPoint(new Vector3(1f, 0f, 0f)), ForceMode.Impulse);
        s.Steps(1);
        Assert.True(rb.angularVelocity.Y < -0.1f, rb.angularVelocity.ToString());
        // An impulse of 1 on 2 kg gives 0.5 m/s wherever it is applied; the offset only adds spin.
        Assert.True(rb.velocity.Z > 0.4f);

        // Move the centre of mass past the push point: the same push turns the other way.
        rb.angularVelocity = Vector3.Zero;
        rb.velocity = Vector3.Zero;
        rb.centerOfMass = new Vector3(2f, 0f, 0f);
        // centerOfMass is in the object's local space and worldCenterOfMass is the same point in
        // world space.
        Assert.Equal(rb.transform.TransformPoint(new Vector3(2f, 0f, 0f)).X, rb.worldCenterOfMass.X, 4);
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), rb.transform.TransformPoint(new Vector3(1f, 0f, 0f)), ForceMode.Impulse);
        s.Steps(1);
        Assert.True(rb.angularVelocity.Y > 0.1f, rb.angularVelocity.ToString());
    }

    /// <summary>
    /// The new centre lies about 0.45 m from the old one. If the change moved the object instead of
    /// only its balance point, the distance check would see that jump.
    /// </summary>
    [Fact]
    public void ChangingTheCentreOfMassKeepsTheObjectWhereItIs()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector3(3f, 4f, 5f), Vector3.One);
        rb.useGravity = false;
        s.Steps(1);
        rb.centerOfMass = new Vector3(0f, -0.4f, 0.2f);
        s.Steps(3);
        Assert.True(Vector3.Distance(new Vector3(3f, 4f, 5f), rb.transform.position) < 1e-4f, rb.transform.position.ToString());
        rb.ResetCenterOfMass();
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
    }

    /// <summary>
    /// A setter that rebuilt the body for an equal value would wake it, or break the ground contact
    /// and log a CollisionExit or a second CollisionEnter.
    /// </summary>
    [Fact]
    public void SettingTheCentreOfMassItAlreadyHasKeepsSleepAndContacts()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        var log = rb.gameObject.AddComponent<ContactLog>();
        Assert.True(s.RunUntil(rb.IsSleeping, 5.0), "the box should fall asleep on the ground");
        Assert.Equal(1, log.Count("CollisionEnter"));

        rb.centerOfMass = rb.centerOfMass;
        rb.centerOfMass = rb.centerOfMass;
        s.Steps(5);
        Assert.True(rb.IsSleeping());
        Assert.Equal(0, log.Count("CollisionExit"));
        Assert.Equal(1, log.Count("CollisionEnter"));

        // A real change wakes it (and it settles again without leaving the ground).
        rb.centerOfMass = new Vector3(0f, -0.2f, 0f);
        // Checked without a step in between, because the setter itself has to wake the body.
        Assert.False(rb.IsSleeping());
    }

    /// <summary>
    /// The result is v + ω × r: (0, 1, 0) × (1, 0, 0) = (0, 0, -1), added to (0, 2, 0). No step
    /// runs, so velocities that were just set must be readable at once.
    /// </summary>
    [Fact]
    public void PointVelocityAddsTheSpinAboutTheCentreOfMass()
    {
        using var s = new PhysicsScene();
        var rb = FreeBall(s);
        rb.velocity = new Vector3(0f, 2f, 0f);
        rb.angularVelocity = new Vector3(0f, 1f, 0f);
        Vector3 p = rb.worldCenterOfMass + new Vector3(1f, 0f, 0f);
        Assert.True(Vector3.Distance(rb.GetPointVelocity(p), new Vector3(0f, 2f, -1f)) < 1e-5f, rb.GetPointVelocity(p).ToString());
    }

    [Fact]
    public void ASleepingBodyWakesWhenPushedAndMoves()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var rb = s.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        Assert.True(s.RunUntil(rb.IsSleeping, 5.0));
        Vector3 rest = rb.position;
        s.Steps(10);
        // Compared exactly: a sleeping body must not drift at all, not even by rounding.
        Assert.Equal(rest, rb.position);

        rb.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        Assert.False(rb.IsSleeping());
        s.Steps(5);
        // Ten centimetres per second of lost speed would not matter: 3 m/s for 0.1 s covers at
        // most 0.3 m, and the limit of 0.05 leaves room for friction.
        Assert.True(rb.position.Z > rest.Z + 0.05f, rb.position.ToString());

        // Sleep on request, wake on torque.
        Assert.True(s.RunUntil(rb.IsSleeping, 5.0));
        rb.AddTorque(new Vector3(0f, 50f, 0f));
        Assert.False(rb.IsSleeping());
        s.Steps(1);
        Assert.True(rb.angularVelocity.Y > 0f);
    }

    [Fact]
    public void SleepHoldsABodyInTheAirUntilWoken()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector3(0f, 5f, 0f));
        // Lets the ball pick up some speed first, so Sleep has to stop a body that is already
        // falling.
        s.Steps(2);
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        float y = rb.position.Y;
        s.Steps(20);
        Assert.Equal(y, rb.position.Y);
        rb.WakeUp();
        s.Steps(20);
        // Twenty steps of free fall are about 0.8 m, far beyond this limit.
        Assert.True(rb.position.Y < y - 0.1f);
    }

    [Fact]
    public void TheTransformFollowsTheBodyAndMovingTheTransformTeleportsTheBody()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball(new Vector3(0f, 10f, 0f));
        s.Steps(10);
        Assert.Equal(rb.position, rb.transform.position);
        Assert.True(rb.position.Y < 10f);

        rb.transform.position = new Vector3(20f, 30f, 40f);
        rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        // Read after the teleport and before the step, so it is the speed the body must carry on
        // with from its new place.
        Vector3 v = rb.velocity;
        s.Steps(1);
        // The step after the teleport still adds gravity and moves the ball: (-1.96 - 0.196) ·
        // 0.02 is about -0.043 m. That exceeds the 0.01 tolerance, so a teleport that dropped the
        // velocity would fail.
        Assert.True(Vector3.Distance(rb.position, new Vector3(20f, 30f, 40f) + (v + new Vector3(0f, -9.81f * Dt, 0f)) * Dt) < 0.01f,
            rb.position.ToString());
        Assert.True(Rotation(rb.rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f)) < 0.01f);

        // Setting the body's position moves the transform at once.
        rb.position = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 2f, 3f), rb.transform.position);
    }

    /// <summary>
    /// The engine's Rotation class is named in full because inside this class Rotation means this
    /// helper.
    /// </summary>
    private static float Rotation(Quaternion a, Quaternion b) => Empina.Engine.Mathematics.Rotation.Angle(a, b);

    [Fact]
    public void AChildBodyObjectFollowsItsBodyInWorldSpace()
    {
        using var s = new PhysicsScene();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var rb = s.Ball(new Vector3(10f, 5f, 0f));
        // Passing true keeps the world pose, so the ball stays at (10, 5, 0) although its parent
        // is moved and turned.
        rb.transform.SetParent(parent.transform, true);
        s.Steps(25);
        // Writing the body's world pose as a local one would fail here: the parent's offset and
        // turn would put x near 10 + 10 · cos 1 = 15.4.
        Assert.True(Vector3.Distance(rb.transform.position, rb.position) < 1e-4f);
        Assert.True(rb.position.Y < 5f - 0.5f);
        Assert.Equal(10f, rb.position.X, 3);
    }

    [Fact]
    public void InterpolatedBodiesShowAPoseBetweenStepsWhileTheBodyKeepsItsOwn()
    {
        // Two frames per fixed step: every other frame has no step.
        using var s = new PhysicsScene(0.02f, 0.01);
        var smooth = s.Ball(new Vector3(0f, 50f, 0f), name: "Smooth");
        smooth.interpolation = RigidbodyInterpolation.Interpolate;
        var plain = s.Ball(new Vector3(5f, 50f, 0f), name: "Plain");
        s.Steps(40);
        // Steps counts frames here, and only some frames contain a fixed step. The counter tells
        // whether the latest frame had one; if so, one more frame ends half way to the next step.
        int stepsBefore = s.World.Time.fixedStepCount;
        s.Steps(1);
        bool stepped = s.World.Time.fixedStepCount != stepsBefore;
        if (stepped) s.Steps(1); // land on a frame half way between steps

        Assert.Equal(plain.position, plain.transform.position);
        // While falling, the previous pose is the highest and the current pose the lowest, so the
        // drawn height must lie strictly between them.
        float drawn = smooth.transform.position.Y, body = smooth.position.Y;
        Assert.True(drawn > body + 1e-4f, $"falling body drawn at {drawn} should trail its pose {body}");
        Assert.True(drawn < smooth.prevPosition.Y - 1e-4f, $"drawn {drawn} should be below the previous step's {smooth.prevPosition.Y}");
        // Both bodies fall exactly alike: interpolation changes what is drawn, not the simulation.
        Assert.Equal(plain.position.Y, smooth.position.Y, 4);
    }

    [Fact]
    public void TheFixedStepCanChangeWhileRunning()
    {
        using var s = new PhysicsScene(0.02f);
        var rb = s.Ball(new Vector3(0f, 100f, 0f));
        s.Steps(25);
        float v = rb.velocity.Y;
        s.World.Time.fixedDeltaTime = 0.008f;
        // The frame length changes together with the fixed step so that each frame still holds one
        // step; 125 · 0.008 s is then exactly one second.
        s.Host.FrameStep = 0.008;
        s.Steps(125); // another second
        Assert.True(MathF.Abs(v - 9.81f - rb.velocity.Y) < 0.01f, $"{rb.velocity.Y} after {v}");
    }

    /// <summary>
    /// The faces start 1 m apart (-1.5 and -0.5), so 3 m of travel should push the crate about 2 m.
    /// </summary>
    [Fact]
    public void AKinematicBodyMovedIntoADynamicOnePushesItAndArrivesWhereTold()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var pusher = s.Box(new Vector3(-2f, 0.5f, 0f), Vector3.One, name: "Pusher");
        pusher.isKinematic = true;
        var crate = s.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "Crate");
        s.Steps(10);
        float start = crate.position.X;
        var mover = pusher.gameObject.AddComponent<Mover>();
        mover.velocity = new Vector3(2f, 0f, 0f);
        s.Steps(75); // 1.5 s at 2 m/s: 3 m
        Assert.Equal(-2f + 3f, pusher.position.X, 2);
        Assert.True(crate.position.X > start + 1.5f, $"crate at {crate.position.X}");
        // Touching unit cubes have centres 1 m apart; 0.95 allows 5 cm of overlap.
        Assert.True(crate.position.X >= pusher.position.X + 0.95f, "the crate stays in front of the pusher");
        // Neither gravity nor the crate's resistance may shift a kinematic body.
        Assert.Equal(0.5f, pusher.position.Y, 4);

        // Stopped moving: the kinematic body stands still.
        mover.velocity = Vector3.Zero;
        // A few steps pass before the position is noted, so a move still under way does not count
        // as drift.
        s.Steps(5);
        Vector3 p = pusher.position;
        s.Steps(10);
        Assert.Equal(p, pusher.position);
    }

    [Fact]
    public void AKinematicBodyTurnedByMoveRotationReachesTheTargetRotation()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(Vector3.Zero, Vector3.One);
        rb.isKinematic = true;
        s.Steps(1);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        // The target is taken up by the following step, which must bring both the body and its
        // transform there.
        rb.MoveRotation(target);
        s.Steps(1);
        Assert.True(Rotation(rb.rotation, target) < 0.01f);
        Assert.True(Rotation(rb.transform.rotation, target) < 0.01f);
    }
}

/// <summary>Moves a kinematic body at a constant velocity each fixed step.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 velocity;

    public override void FixedUpdate()
    {
        // Needs a Rigidbody on the same object; without one a nonzero velocity makes the next line
        // throw.
        var rb = GetComponent<Rigidbody>()!;
        // The target is one step ahead of the current position, 2 m/s · 0.02 s = 0.04 m for
        // instance. At zero velocity no target is given at all.
        if (velocity != Vector3.Zero) rb.MovePosition(rb.position + velocity * Empina.Engine.Core.Time.deltaTime);
    }
}
