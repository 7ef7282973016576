/*
 * Checks hinge, ball and fixed joints by letting small scenes of rigid bodies run and comparing
 * positions, rotations and velocities with known geometry. A test makes its PhysicsScene first,
 * because bodies and joints are created in the world that scene makes current, and the scene is
 * disposed when the test ends. Steps(n) runs n fixed steps of 0.02 s, so 50 steps are one second.
 * Tolerances leave room for the small give of a simulated joint.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Xunit;

namespace Empina.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A fork (owner of the hinge) and a wheel 1 m ahead of it, hinged about the fork's x axis, no gravity.</summary>
    private static (Rigidbody fork, Rigidbody wheel, HingeJoint hinge) ForkAndWheel(PhysicsScene s, bool fixedFork)
    {
        var fork = s.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), 10f, "Fork");
        var wheel = s.Ball(new Vector3(0f, 0f, 1f), 0.3f, 2f, "Wheel");
        fork.useGravity = wheel.useGravity = false;
        // With no angular drag, a loss of spin in a test comes from the joint and not from
        // damping.
        wheel.angularDrag = 0f;
        // A frozen fork is an immovable mount. Left free, the 10 kg fork and the 2 kg wheel push
        // each other through the joint.
        if (fixedFork) fork.constraints = RigidbodyConstraints.FreezeAll;
        var hinge = fork.gameObject.AddComponent<HingeJoint>();
        // The anchor is in the fork's local space. With the fork at the origin it lands on the
        // wheel's centre, so the wheel spins in place instead of swinging round the hinge.
        hinge.anchor = new Vector3(0f, 0f, 1f);
        hinge.axis = Vector3.UnitX;
        hinge.enableCollision = false;
        hinge.connectedBody = wheel;
        return (fork, wheel, hinge);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MovingTheCentreOfMassKeepsJointsOnTheSamePointsOfTheBody(bool spinning)
    {
        // A frame with a wheel on a hinge 1 m ahead and a ball joint 1 m behind; moving the frame's
        // centre of mass (as a bike does every step) must not drag the wheels along with it.
        using var s = new PhysicsScene();
        var frame = s.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 2f), 10f, "Frame");
        var front = s.Ball(new Vector3(0f, 0f, 1f), 0.3f, 2f, "Front");
        var rear = s.Ball(new Vector3(0f, 0f, -1f), 0.3f, 2f, "Rear");
        frame.useGravity = front.useGravity = rear.useGravity = false;
        // The wheels own the joints here and the frame is the connected body, the reverse of
        // ForkAndWheel, so it is the connected side whose centre of mass moves.
        var hinge = front.gameObject.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitX;
        hinge.connectedBody = frame;
        hinge.enableCollision = false;
        var ball = rear.gameObject.AddComponent<BallJoint>();
        ball.connectedBody = frame;
        ball.enableCollision = false;
        // The joints first run with the untouched centre of mass, so the loop below changes it
        // under joints already in use.
        s.Steps(2);
        // The bodies get the same turn rate but no linear velocity, so the joints themselves must
        // pull the wheels round with the frame.
        if (spinning) foreach (var b in new[] { frame, front, rear }) b.angularVelocity = new Vector3(0f, 0.5f, 0f);
        for (int i = 0; i < 30; i++)
        {
            // The z part swings between -0.8 and 0.8: it is 0 at i = 0 and about 0.8 at i = 4,
            // where sin(1.6) is nearly 1. The loop covers almost two full swings.
            frame.centerOfMass = new Vector3(0f, -0.3f, 0.8f * MathF.Sin(i * 0.4f));
            s.Steps(1);
            // Undoing the frame's rotation gives the wheel offsets in frame space, so one pair of
            // expected points serves the still and the spinning case. The offsets are taken from
            // the frame's origin; measured from its centre of mass they would wander by up to 0.8
            // m.
            Quaternion inv = Quaternion.Inverse(frame.rotation);
            Vector3 f = Vector3.Transform(front.position - frame.position, inv);
            Vector3 r = Vector3.Transform(rear.position - frame.position, inv);
            Assert.True(Vector3.Distance(f, new Vector3(0f, 0f, 1f)) < 0.01f, $"step {i}: front wheel at {f}");
            Assert.True(Vector3.Distance(r, new Vector3(0f, 0f, -1f)) < 0.01f, $"step {i}: rear wheel at {r}");
        }
        // Shifting the mass inside a frame at rest does not set it moving.
        if (!spinning) Assert.True(frame.velocity.Length() < 0.01f && frame.angularVelocity.Length() < 0.01f, $"{frame.velocity} {frame.angularVelocity}");
    }

    [Fact]
    public void AHingeLetsTheWheelSpinAboutItsAxleOnly()
    {
        using var s = new PhysicsScene();
        var (_, wheel, _) = ForkAndWheel(s, fixedFork: true);
        // Only the x part lies along the axle; the y and z parts would tilt it, and the joint has
        // to remove them.
        wheel.angularVelocity = new Vector3(5f, 3f, 2f);
        s.Steps(20);
        Vector3 w = wheel.angularVelocity;
        Assert.True(MathF.Abs(w.Y) < 0.05f && MathF.Abs(w.Z) < 0.05f, w.ToString());
        // The free axis must keep its spin. A joint that locked all rotation would pass the check
        // above and fail here.
        Assert.True(w.X > 4f, w.ToString());
        Assert.True(Vector3.Distance(wheel.position, new Vector3(0f, 0f, 1f)) < 0.01f, wheel.position.ToString());
    }

    [Fact]
    public void ChangingTheHingeAxisWhileRunningSteersTheConnectedBody()
    {
        using var s = new PhysicsScene();
        var (_, wheel, hinge) = ForkAndWheel(s, fixedFork: true);
        hinge.useMotor = true;
        hinge.motor = new JointMotor { targetVelocity = -360f, force = 50f }; // fork relative to wheel: the wheel spins +x
        s.Steps(30);
        // Motor speeds are in degrees per second and angularVelocity is in radians: 360 degrees is
        // 2π, about 6.28, so a wheel at full speed clears 6.
        Assert.True(wheel.angularVelocity.X > 6f, wheel.angularVelocity.ToString());

        // Turning +x by 30 degrees about y gives about (0.866, 0, -0.5).
        Vector3 steered = Vector3.Transform(Vector3.UnitX, Rotation.AngleAxis(30f, Vector3.UnitY));
        // The axis is local to the fork, which is frozen unrotated, so this vector is also the
        // world direction.
        hinge.axis = steered;
        s.Steps(60);
        // The wheel's own axle has turned onto the new axis and it keeps spinning about it.
        Vector3 axle = Vector3.Transform(Vector3.UnitX, wheel.rotation);
        // The dot product takes the part of the spin along the new axis; subtracting steered *
        // spin below leaves the wobble across it.
        float spin = Vector3.Dot(wheel.angularVelocity, steered);
        // 0.995 is the cosine of about 5.7 degrees. An axle that had not turned would give cos 30,
        // or 0.866, and fail. Abs accepts an axle pointing either way along the line.
        Assert.True(MathF.Abs(Vector3.Dot(axle, steered)) > 0.995f, $"axle {axle} vs {steered}");
        Assert.True(spin > 6f, $"spin about the new axis {spin}");
        Assert.True((wheel.angularVelocity - steered * spin).Length() < 0.1f, wheel.angularVelocity.ToString());
        // The hinge reports owner relative to connected body, so the sign stays negative while the
        // wheel itself spins positively.
        Assert.Equal(-360f, hinge.velocity, 0);

        // And back.
        hinge.axis = Vector3.UnitX;
        s.Steps(60);
        axle = Vector3.Transform(Vector3.UnitX, wheel.rotation);
        Assert.True(MathF.Abs(axle.X) > 0.995f, axle.ToString());
    }

    [Fact]
    public void AHingeMotorDrivesTheOwnerAboutTheAxisAndLimitsStopIt()
    {
        using var s = new PhysicsScene();
        var door = s.Box(new Vector3(0.5f, 1f, 0f), new Vector3(1f, 2f, 0.1f), 5f, "Door");
        door.useGravity = false;
        var hinge = door.gameObject.AddComponent<HingeJoint>();
        // The anchor is the door's left edge, at (0, 1, 0) in the world. With no connectedBody,
        // the hinge holds that edge to the world.
        hinge.anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.axis = Vector3.UnitY;
        hinge.useMotor = true;
        hinge.motor = new JointMotor { targetVelocity = 90f, force = 20f };
        s.Steps(25);
        Assert.Equal(90f, hinge.velocity, 0);
        // 90 degrees per second is π/2, about 1.57 rad/s.
        Assert.Equal(MathF.PI / 2f, door.angularVelocity.Y, 1);
        // The hinge edge stays put while the door swings.
        Vector3 edge = door.transform.TransformPoint(new Vector3(-0.5f, 0f, 0f));
        Assert.True(Vector3.Distance(edge, new Vector3(0f, 1f, 0f)) < 0.01f, edge.ToString());

        // At 90 degrees per second the door can have swung at most about 45 degrees in these 25
        // steps, so the limit comes on close to where it has to stop.
        hinge.useLimits = true;
        hinge.limits = new JointLimits { min = -45f, max = 45f };
        s.Steps(100);
        // The motor still pushes against the stop, hence a range with a little give on both sides
        // of 45.
        Assert.InRange(hinge.angle, 40f, 47f);
        Assert.True(MathF.Abs(door.angularVelocity.Y) < 0.05f);

        hinge.motor = new JointMotor { targetVelocity = -90f, force = 20f };
        // The way back to -45 is 90 degrees, about one second at motor speed; 100 steps give two.
        s.Steps(100);
        Assert.InRange(hinge.angle, -47f, -40f);
    }

    [Fact]
    public void AFixedJointHoldsABodyToTheWorldAndToAnotherBody()
    {
        using var s = new PhysicsScene();
        var held = s.Box(new Vector3(0f, 5f, 0f), Vector3.One, 1f, "Held");
        // Without a connectedBody the joint pins the box to the world, so gravity must not move
        // it.
        held.gameObject.AddComponent<FixedJoint>();
        var carried = s.Box(new Vector3(3f, 5f, 0f), Vector3.One, 1f, "Carried");
        var carrier = s.Box(new Vector3(3f, 6.5f, 0f), Vector3.One, 1f, "Carrier");
        // The carrier feels no gravity of its own, so it can fall only by being pulled through the
        // joint. With equal masses the pair accelerates at half of gravity.
        carrier.useGravity = false;
        var fj = carried.gameObject.AddComponent<FixedJoint>();
        fj.connectedBody = carrier;
        s.Steps(50);
        Assert.True(Vector3.Distance(held.position, new Vector3(0f, 5f, 0f)) < 0.02f, held.position.ToString());
        // The pair falls together, keeping its offset and orientation.
        Assert.True(carrier.position.Y < 6f);
        Assert.True(Vector3.Distance(carrier.position - carried.position, new Vector3(0f, 1.5f, 0f)) < 0.02f);
        Assert.True(Rotation.Angle(carried.rotation, carrier.rotation) < 1f);
    }

    [Fact]
    public void ABallJointKeepsAPendulumAtItsLengthWhileItSwings()
    {
        using var s = new PhysicsScene();
        var bob = s.Ball(new Vector3(2f, 0f, 0f), 0.2f, 1f, "Bob");
        var ball = bob.gameObject.AddComponent<BallJoint>();
        ball.anchor = new Vector3(-2f, 0f, 0f); // the pivot, at the world origin
        float lowest = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.Steps(1);
            // The length is checked after each step, so a joint that stretches briefly in
            // mid-swing is caught too.
            Assert.InRange(bob.position.Length(), 1.97f, 2.03f);
            lowest = MathF.Min(lowest, bob.position.Y);
        }
        // Starting level with the pivot, the bob must come close to the full 2 m below it, which
        // shows that it swung and did not just hang in place.
        Assert.True(lowest < -1.9f, $"lowest {lowest}");
    }

    [Fact]
    public void TeleportingWithJoinedBodiesMovesThemAsOneAndKeepsTheirSpeed()
    {
        using var s = new PhysicsScene();
        var (fork, wheel, _) = ForkAndWheel(s, fixedFork: false);
        s.Steps(1);
        fork.velocity = wheel.velocity = new Vector3(0f, 0f, 5f);
        s.Steps(5);
        // The offset is measured rather than taken as exactly 1 m, so slight settling of the joint
        // does not count against the teleport.
        Vector3 offset = wheel.position - fork.position;

        var turn = Rotation.AngleAxis(90f, Vector3.UnitY);
        fork.TeleportWithJoined(new Vector3(100f, 0f, 0f), turn);
        Assert.Equal(new Vector3(100f, 0f, 0f), fork.position);
        // The quarter turn carries the wheel from the fork's +z side to its +x side, to about
        // (101, 0, 0).
        Assert.True(Vector3.Distance(wheel.position - fork.position, Vector3.Transform(offset, turn)) < 1e-3f);
        // Without rotateVelocities the speed keeps its world direction, although the pair now
        // faces +x.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 5f), wheel.velocity) < 1e-4f, wheel.velocity.ToString());
        // No step has run since the teleport, so the transform must already follow the body.
        Assert.Equal(wheel.position, wheel.transform.position);
        s.Steps(10);
        // A joint left strained by the move would show here as a change of speed.
        Assert.Equal(5f, fork.velocity.Z, 2);
        Assert.Equal(5f, wheel.velocity.Z, 2);
        Assert.True(Vector3.Distance(wheel.position - fork.position, Vector3.Transform(offset, turn)) < 0.01f);

        // Turning the velocities with the move keeps the pair going the way it now faces.
        fork.TeleportWithJoined(new Vector3(0f, 0f, 0f), Quaternion.Identity, rotateVelocities: true);
        // Going from 90 degrees back to identity is a turn of -90 about y, which takes (0, 0, 5)
        // to (-5, 0, 0).
        Assert.True(Vector3.Distance(fork.velocity, new Vector3(-5f, 0f, 0f)) < 0.05f, fork.velocity.ToString());

        // Moving one jointed body alone leaves the joint to drag the other and speed is lost.
        fork.velocity = wheel.velocity = new Vector3(0f, 0f, 5f);
        fork.position = new Vector3(-50f, 0f, 0f);
        s.Steps(10);
        // The wheel stays behind on the +x side, so the joint either takes speed from z or yanks
        // the fork towards +x; either one passes.
        Assert.True(MathF.Abs(fork.velocity.Z - 5f) > 0.5f || fork.velocity.X > 1f, fork.velocity.ToString());
    }

    [Fact]
    public void JoinedBodiesCollideUnlessToldNotTo()
    {
        using var s = new PhysicsScene();
        var a = s.Box(Vector3.Zero, Vector3.One, 1f, "A");
        // Unit cubes with centres 0.5 m apart overlap from the start, so contact needs no motion.
        var b = s.Box(new Vector3(0.5f, 0f, 0f), Vector3.One, 1f, "B");
        a.useGravity = b.useGravity = false;
        var log = a.gameObject.AddComponent<ContactLog>();
        var j = a.gameObject.AddComponent<BallJoint>();
        j.connectedBody = b;
        s.Steps(3);
        // Three steps in touch must give one enter message, not one per step.
        Assert.Equal(1, log.Count("CollisionEnter"));
        j.enableCollision = false;
        s.Steps(3);
        // Switching the flag off at run time ends the contact and reports an exit, though the
        // joint still ties the boxes together.
        Assert.Equal(1, log.Count("CollisionExit"));
    }

    [Fact]
    public void AJointWaitsForItsBodiesAndIsRebuiltWhenTheyComeBack()
    {
        using var s = new PhysicsScene();
        var bob = s.Ball(new Vector3(0f, 5f, 0f), 0.2f, 1f, "Bob");
        bob.gameObject.AddComponent<FixedJoint>();
        s.Steps(10);
        Assert.Equal(5f, bob.position.Y, 2);
        // Both switches happen before the next step. If the joint were not rebuilt, the ball would
        // fall during the ten steps that follow.
        bob.gameObject.SetActive(false);
        bob.gameObject.SetActive(true);
        s.Steps(10);
        Assert.Equal(5f, bob.position.Y, 2);
        EngineObject.Destroy(bob.GetComponent<FixedJoint>());
        s.Steps(10);
        // At 9.81 m/s² a free ball drops about 0.2 m in ten steps, so passing 4.9 shows that the
        // joint has let go.
        Assert.True(bob.position.Y < 4.9f);
    }
}
