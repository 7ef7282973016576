using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Empina.Bench;

/// <summary>
/// The same city and bike built straight on Jitter2, with no engine layer in between: the static
/// triangle meshes and boxes taken from the city's colliders, the bike body and its two wheels with
/// the masses, inertia and joints our layer gives them, and the same step split. A small driver
/// stands in for the bike's controller (outside the timed step), so the bike rides the same stretch
/// of avenue at a similar speed.
/// </summary>
public sealed class RawCity : IDisposable
{
    public readonly JWorld World;
    public readonly RigidBody Body, FrontWheel, RearWheel;
    public int StaticBodies { get; private set; }
    public int StaticTriangles { get; private set; }
    public int StaticBoxes { get; private set; }

    private readonly int _jitterSteps;
    private readonly float _jitterStep;
    private readonly BikeTuning _tuning = BikeTuning.Default;
    private readonly float _rearInverseInertia;
    private readonly float _sideGripKeep;
    private readonly State[] _start;
    public int Laps { get; private set; }
    /// <summary>Restarts for any reason but the end of a lap (a fall, a crash, a stall).</summary>
    public int CutShort { get; private set; }

    public RawCity(CityRide ride)
    {
        var layer = ride.Physics;
        // The layer's split of one fixed step: equal parts no longer than its longest Jitter step.
        _jitterSteps = Math.Max(1, (int)MathF.Ceiling(CityRide.FixedStep / MathF.Max(1e-4f, layer.maxStepLength) - 1e-3f));
        _jitterStep = CityRide.FixedStep / _jitterSteps;

        World = new JWorld
        {
            Gravity = J(layer.gravity),
            SubstepCount = Math.Max(1, layer.substepCount),
            AllowDeactivation = true,
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
        };
        // Jitter's own tree filter stays (shapes of one body never pair). Our layer also keeps static
        // shapes from pairing with each other; with the city's static bodies asleep that made no
        // measurable difference here, so the raw world goes without it.

        var objects = new List<GameObject>();
        ride.World.AllObjects(objects);
        var colliders = new List<Collider>();
        foreach (var go in objects)
        {
            if (!go.activeInHierarchy) continue;
            colliders.Clear();
            go.GetComponents(colliders);
            foreach (var c in colliders)
            {
                if (!c.enabled || c.isTrigger || c.attachedRigidbody != null || go.GetComponentInParent<Rigidbody>() != null) continue;
                if (AddStatic(c)) StaticBodies++;
            }
        }

        Body = MakeBike(ride);
        FrontWheel = MakeWheel(ride.FrontWheel, ride.Moto.wheelFrictionSettings.fFriction.Y);
        RearWheel = MakeWheel(ride.RearWheel, ride.Moto.wheelFrictionSettings.rFriction.Y);
        _rearInverseInertia = 1f / ride.RearWheel.inertiaTensor.X;
        var f = ride.Moto.wheelFrictionSettings.rFriction;
        _sideGripKeep = Maths.Clamp01(1f / (f.X + f.Y));

        // The joints as our layer builds them: the rear wheel on a hinge (angle, socket and an idle
        // motor), the front wheel on a ball socket, the bike body first in each.
        var rearJoint = ride.RearWheel.GetComponent<Empina.Engine.Physics.HingeJoint>()!;
        Vector3 axis = Vector3.Transform(Vector3.Normalize(rearJoint.axis), ride.RearWheel.rotation);
        var hinge = World.CreateConstraint<HingeAngle>(Body, RearWheel);
        hinge.Initialize(J(axis), AngularLimit.Full);
        var socket = World.CreateConstraint<BallSocket>(Body, RearWheel);
        socket.Initialize(J(Anchor(ride.RearWheel, rearJoint)));
        var motor = World.CreateConstraint<AngularMotor>(Body, RearWheel);
        motor.Initialize(J(axis));
        motor.IsEnabled = false;
        var frontJoint = ride.FrontWheel.GetComponent<BallJoint>()!;
        var frontSocket = World.CreateConstraint<BallSocket>(Body, FrontWheel);
        frontSocket.Initialize(J(Anchor(ride.FrontWheel, frontJoint)));
        // The bike's parts do not collide with each other (the joints say so in our layer too).
        World.BroadPhaseFilter = new SkipPairs(Body, FrontWheel, RearWheel);

        _start = [State.Of(Body), State.Of(FrontWheel), State.Of(RearWheel)];
    }

    private static Vector3 Anchor(Rigidbody rb, Empina.Engine.Physics.Joint j) =>
        rb.position + Vector3.Transform(j.anchor * rb.transform.lossyScale, rb.rotation);

    private bool AddStatic(Collider c)
    {
        var t = c.transform;
        Vector3 scale = t.lossyScale;
        var body = World.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Friction = new PhysicMaterial().dynamicFriction;
        body.Restitution = 0f;
        body.Position = J(t.position);
        body.Orientation = J(t.rotation);
        switch (c)
        {
            case MeshCollider mc when !mc.convex && mc.sharedMesh is { } mesh && mesh.triangles.Length >= 3:
            {
                var verts = new JVector[mesh.vertices.Length];
                for (int i = 0; i < verts.Length; i++) verts[i] = J(mesh.vertices[i] * scale);
                var tm = new TriangleMesh(verts, mesh.triangles.AsSpan(0, mesh.triangles.Length / 3 * 3), ignoreDegenerated: true);
                for (int i = 0; i < tm.Indices.Length; i++) body.AddShape(new TriangleShape(tm, i), MassInertiaUpdateMode.Preserve);
                StaticTriangles += tm.Indices.Length;
                break;
            }
            case BoxCollider bc:
            {
                var box = new BoxShape(J(Vector3.Abs(bc.size * scale)));
                Vector3 centre = bc.center * scale;
                body.AddShape(centre == Vector3.Zero ? box : new TransformedShape(box, J(centre)), MassInertiaUpdateMode.Preserve);
                StaticBoxes++;
                break;
            }
            default:
                World.Remove(body);
                return false;
        }
        // A static body that was just placed counts as awake and would have its proxies refreshed every step.
        body.SetActivationState(false);
        return true;
    }

    private RigidBody MakeBike(CityRide ride)
    {
        var rb = ride.Body;
        var box = ride.Moto.GetComponent<BoxCollider>()!;
        var b = World.CreateRigidBody();
        Configure(b, rb);
        b.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        // Jitter's body position is the centre of mass, so the box sits off it.
        b.AddShape(new TransformedShape(new BoxShape(J(box.size)), J(box.center - rb.centerOfMass)), MassInertiaUpdateMode.Preserve);
        SetMass(b, rb);
        Place(b, rb);
        return b;
    }

    private RigidBody MakeWheel(Rigidbody rb, float tyreFriction)
    {
        var sphere = rb.GetComponent<SphereCollider>()!;
        var b = World.CreateRigidBody();
        Configure(b, rb);
        // Our layer gives a tyre contact the average of the tyre and the ground material; Jitter takes
        // the larger body value, so the wheel carries that average and the contact ends up the same.
        b.Friction = (tyreFriction + new PhysicMaterial().dynamicFriction) * 0.5f;
        b.AddShape(new SphereShape(sphere.radius), MassInertiaUpdateMode.Preserve);
        SetMass(b, rb);
        Place(b, rb);
        return b;
    }

    private void Configure(RigidBody b, Rigidbody rb)
    {
        b.MotionType = MotionType.Dynamic;
        b.Friction = new PhysicMaterial().dynamicFriction;
        b.Restitution = 0f;
        b.DeactivationTime = TimeSpan.FromSeconds(0.5);
        float v = MathF.Sqrt(2f * rb.sleepThreshold);
        b.DeactivationThreshold = (v, v);
        // Our drag, v / (1 + drag·dt) once per fixed step, as Jitter's per-step damping over the split.
        b.Damping = (PerJitterStep(rb.drag), PerJitterStep(rb.angularDrag));
    }

    private float PerJitterStep(float drag) => 1f - MathF.Pow(1f + drag * CityRide.FixedStep, -1f / _jitterSteps);

    private static void SetMass(RigidBody b, Rigidbody rb)
    {
        Vector3 d = rb.inertiaTensor;
        var inertia = new JSymmetricMatrix(d.X, 0f, 0f, d.Y, 0f, d.Z);
        b.SetMassInertia(in inertia, rb.mass);
    }

    private static void Place(RigidBody b, Rigidbody rb)
    {
        b.Orientation = J(rb.rotation);
        b.Position = J(rb.worldCenterOfMass);
        b.Velocity = J(rb.velocity);
        b.AngularVelocity = J(rb.angularVelocity);
    }

    /// <summary>
    /// Stands in for the bike's controller at full throttle, outside the timed step: the drive force
    /// on the body and the drive torque on the rear wheel as the controller computes them, the roll
    /// put back upright, the sideways slide of the wheels taken out.
    /// </summary>
    public void PrepareStep()
    {
        KeepOnLap();
        const float dt = CityRide.FixedStep;
        Quaternion q = Q(Body.Orientation);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q), right = Vector3.Transform(Vector3.UnitX, q);
        float speed = V(Body.Velocity).Length();

        int gears = Math.Max(1, _tuning.Gears);
        float gs = (speed + gears) / gears;
        int gear = Math.Clamp((int)MathF.Floor(gs), 0, gears);
        float ratio = Maths.Clamp01(gs - gear);
        Body.Velocity += J(fwd * (_tuning.Acceleration.Evaluate(ratio) / Body.Mass * dt));
        RearWheel.AngularVelocity += J(right * (_tuning.Torque * Maths.Clamp01(gear) * _rearInverseInertia * dt));

        // Roll back to upright within the step, through the angular velocity about the forward axis.
        Vector3 w = V(Body.AngularVelocity);
        float roll = MathF.Asin(Math.Clamp(right.Y, -1f, 1f));
        Body.AngularVelocity = J(w - fwd * Vector3.Dot(w, fwd) - fwd * (roll / dt));

        Grip(FrontWheel, right);
        Grip(RearWheel, right);
    }

    private void Grip(RigidBody wheel, Vector3 side)
    {
        Vector3 v = V(wheel.Velocity);
        float slide = Vector3.Dot(v, side);
        wheel.Velocity = J(v - side * (slide * (1f - _sideGripKeep)));
    }

    /// <summary>One 0.02 s fixed step, split like our layer splits it, single-threaded.</summary>
    public void Step()
    {
        for (int k = 0; k < _jitterSteps; k++) World.Step(_jitterStep, false);
    }

    public float Speed => V(Body.Velocity).Length();
    public Vector3 Position => V(Body.Position);

    /// <summary>The same rule as the city ride: back to the start after a lap, or when slowed, strayed or tipped.</summary>
    private void KeepOnLap()
    {
        Vector3 p = V(Body.Position), p0 = V(_start[0].Position);
        Vector3 up = Vector3.Transform(Vector3.UnitY, Q(Body.Orientation));
        bool lap = p.Z - p0.Z > CityRide.LapLength;
        bool lost = MathF.Abs(p.X - p0.X) > 2.5f || Speed < 0.6f * V(_start[0].Velocity).Length() || up.Y < 0.9f;
        if (!lap && !lost) return;
        if (lost) CutShort++;
        Restart();
    }

    /// <summary>The whole bike back to where it started, at the speed it had.</summary>
    private void Restart()
    {
        Laps++;
        _start[0].Restore(Body);
        _start[1].Restore(FrontWheel);
        _start[2].Restore(RearWheel);
    }

    public void Dispose() => World.Dispose();

    private sealed class SkipPairs(RigidBody a, RigidBody b, RigidBody c) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            return !(IsPart(sa.RigidBody) && IsPart(sb.RigidBody));
        }

        private bool IsPart(RigidBody? x) => x == a || x == b || x == c;
    }

    private readonly record struct State(JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity)
    {
        public static State Of(RigidBody b) => new(b.Position, b.Orientation, b.Velocity, b.AngularVelocity);

        public void Restore(RigidBody b)
        {
            b.Position = Position;
            b.Orientation = Orientation;
            b.Velocity = Velocity;
            b.AngularVelocity = AngularVelocity;
            b.SetActivationState(true);
        }
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    private static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
