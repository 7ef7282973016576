using System.Diagnostics;
using System.Numerics;
using Empina.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using static Empina.Engine.Physics.PhysicsMath;

namespace Empina.Engine.Physics;

/// <summary>
/// The physics of one engine world: a Jitter world, the bodies and colliders in it, and the trigger
/// and collision messages each step produces. Installed into <see cref="World.Physics"/> on first use
/// of a body or collider (or explicitly with <see cref="Install"/>).
/// </summary>
/// <remarks>
/// Each fixed step: bodies whose transforms game code moved are teleported, wheels push their bodies,
/// impulses change velocities at once, then Jitter steps (split so none exceeds <see cref="maxStepLength"/>,
/// single-threaded so runs repeat exactly) with gravity and continuous forces added before each, drag
/// is applied once, and the transforms take the body poses. Triggers are found in Jitter's narrow
/// phase: a pair with a trigger side is recorded and its contact dropped, so triggers never push.
/// Jitter skips pairs without a dynamic side, so kinematic bodies are tested against static and
/// kinematic triggers here, shape against shape.
/// </remarks>
public sealed partial class PhysicsWorld : IFixedStepSystem, IFrameSystem, IDisposable, INarrowPhaseFilter, IBroadPhaseFilter
{
    public readonly World World;

    private JWorld? _jw;
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();

    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> staticColliders = new();
    internal readonly List<WheelCollider> wheels = new();
    internal readonly List<Joint> joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();

    // Sized for a busy street up front: growing them mid-ride would allocate in the step.
    private readonly Dictionary<long, PhysicsPair> _triggerPairs = new(256);
    private readonly Dictionary<long, PhysicsPair> _contactPairs = new(256);
    private readonly Stack<PhysicsPair> _pairPool = new();
    private readonly List<PhysicsPair> _ended = new();
    private readonly List<PhysicsPair> _recycle = new();
    private readonly List<Message> _messages = new(128);

    private readonly uint[] _layerMask = new uint[32];
    private readonly HashSet<long> _ignoredColliders = new();
    private readonly Dictionary<long, int> _ignoredBodies = new();

    private readonly List<Collider> _tmpColliders = new();
    private readonly List<Collider> _tmpColliders2 = new();
    private readonly List<Rigidbody> _tmpBodies = new();
    private bool _jointsPending;
    private int _stepStamp, _subStamp, _visitMark;

    // ---------------------------------------------------------------- settings

    /// <summary>Acceleration of every body with gravity on (m/s²).</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Longest single Jitter step; longer fixed steps are split into equal parts.</summary>
    public float maxStepLength = 1f / 60f;

    /// <summary>Solver sub-steps inside each Jitter step.</summary>
    public int substepCount = 2;

    /// <summary>Lets Jitter use its worker threads. Off by default: single-threaded runs repeat exactly.</summary>
    public bool multiThreaded;

    /// <summary>
    /// Whether each step checks every static collider for moves and scale changes made by game code.
    /// A city that never moves its static geometry can turn this off and call <see cref="SyncTransforms"/>
    /// after the rare move.
    /// </summary>
    public bool autoSyncStaticColliders = true;

    /// <summary>Whether queries hit trigger colliders when they do not say.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Wall time the last fixed step took, in milliseconds.</summary>
    public double lastStepMilliseconds { get; private set; }

    public int bodyCount => bodies.Count;
    public int staticColliderCount => staticColliders.Count;

    /// <summary>Pair records made up front: the first touches of a ride take them instead of allocating.</summary>
    private const int PairsUpFront = 64;

    private PhysicsWorld(World world)
    {
        for (int i = 0; i < PairsUpFront; i++) _pairPool.Push(new PhysicsPair());
        World = world;
        for (int i = 0; i < 32; i++) _layerMask[i] = uint.MaxValue;
        _rayPre = RayPre;
        _sweepPre = SweepPre;
        _treeFilter = MayPair;
    }

    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _treeFilter;

    /// <summary>
    /// Which overlapping proxies the broadphase keeps as candidate pairs. Besides shapes of one body, static
    /// shapes never pair with each other: a city of overlapping static meshes would otherwise fill the pair set
    /// with hundreds of thousands of pairs that the narrow phase walks (and drops) every step.
    /// </summary>
    private static bool MayPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        return ba == null || bb == null || ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }

    /// <summary>The physics of a world, installing it on first use.</summary>
    public static PhysicsWorld Of(World world) => world.Physics as PhysicsWorld ?? Install(world);

    /// <summary>The physics of the world running on this thread.</summary>
    public static PhysicsWorld Current => Of(World.Current);

    /// <summary>Makes this physics the world's fixed-step system (and its interpolation a frame system).</summary>
    public static PhysicsWorld Install(World world)
    {
        if (world.Physics is PhysicsWorld existing) return existing;
        if (world.Physics != null) throw new InvalidOperationException("This world already runs another physics system.");
        var pw = new PhysicsWorld(world);
        world.Physics = pw;
        world.FrameSystems.Add(pw);
        return pw;
    }

    /// <summary>The Jitter world, made when the first body or collider arrives and released when the last leaves.</summary>
    internal JWorld Jitter
    {
        get
        {
            if (_jw != null) return _jw;
            _jw = new JWorld
            {
                Gravity = JVector.Zero, // added per body by Step, so useGravity and freezes apply exactly
                SubstepCount = Math.Max(1, substepCount),
                NarrowPhaseFilter = this,
                BroadPhaseFilter = this,
                AllowDeactivation = true,
            };
            _jw.DynamicTree.Filter = _treeFilter;
            WarmUp(_jw);
            return _jw;
        }
    }

    internal bool HasJitter => _jw != null;

    /// <summary>
    /// Fills Jitter's arbiter pool and contact storage up front (create, then remove), so new touches
    /// during play reuse them instead of allocating.
    /// </summary>
    private static void WarmUp(JWorld jw)
    {
        const int count = 64;
        var probe = jw.CreateRigidBody();
        var made = new Arbiter[count];
        for (int i = 0; i < count; i++)
            jw.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i - 1, ulong.MaxValue - 2 * (ulong)i, jw.NullBody, probe, out made[i]);
        for (int i = 0; i < count; i++) jw.Remove(made[i]);
        jw.Remove(probe);
    }

    private void MaybeRelease()
    {
        if (_jw == null || bodies.Count > 0 || staticColliders.Count > 0) return;
        _jw.Dispose();
        _jw = null;
        _shapeOwners.Clear();
    }

    public void Dispose()
    {
        _jw?.Dispose();
        _jw = null;
    }

    // ---------------------------------------------------------------- colliders

    internal void AddCollider(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        if (c is WheelCollider w)
        {
            wheels.Add(w);
            w.owner = FindOwner(w);
            return;
        }
        var rb = FindOwner(c);
        if (rb != null)
        {
            AttachToBody(c, rb);
            UpdateMass(rb);
            rb.WakeUp();
        }
        else AttachStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        if (c is WheelCollider w)
        {
            wheels.Remove(w);
            w.owner = null;
            c.world = null;
            return;
        }
        var rb = c.owner;
        Detach(c);
        c.world = null;
        if (rb?.body != null)
        {
            UpdateMass(rb);
            rb.WakeUp();
        }
        MaybeRelease();
    }

    /// <summary>The nearest registered body at or above the collider's object.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.transform; t != null; t = t._parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    private void AttachToBody(Collider c, Rigidbody rb)
    {
        c.owner = rb;
        rb.colliders.Add(c);
        if (!BodyFramePose(c.transform, rb.transform, out Vector3 p, out Quaternion q)) { p = Vector3.Zero; q = Quaternion.Identity; }
        c.posePosition = p;
        c.poseRotation = q;
        c.poseScale = c.transform.lossyScale;
        BuildConvex(c, rb.body!, p, q, rb.comApplied);
    }

    private void AttachStatic(Collider c)
    {
        var body = Jitter.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Friction = PhysicMaterial.Default.dynamicFriction;
        body.Restitution = 0f;
        body.Tag = c;
        c.staticBody = body;
        c.owner = null;
        BuildStaticShapes(c);
        c.staticIndex = staticColliders.Count;
        staticColliders.Add(c);
    }

    private void BuildStaticShapes(Collider c)
    {
        var body = c.staticBody!;
        WorldPose(c.transform, out Vector3 p, out Quaternion q, out Vector3 s);
        c.posePosition = p;
        c.poseRotation = q;
        c.poseScale = s;
        body.Position = J(p);
        body.Orientation = J(q);
        if (c.UsesTriangles)
        {
            c.inner = null;
            c.shapes = c.CreateTriangleShapes(s) ?? Array.Empty<RigidBodyShape>();
            for (int i = 0; i < c.shapes.Length; i++) body.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            RegisterShapes(c);
        }
        else BuildConvex(c, body, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        // Placing a static body marks it awake, and an awake static body stays awake: its proxies would be
        // refreshed every step. Put it back to sleep.
        body.SetActivationState(false);
    }

    /// <summary>Places the collider's convex shape in the body: at frame pose (p, q), relative to the centre of mass.</summary>
    private void BuildConvex(Collider c, JBody body, Vector3 p, Quaternion q, Vector3 com)
    {
        var inner = c.CreateConvexShape(c.poseScale, out Vector3 center, out Quaternion innerRot);
        if (inner == null)
        {
            c.inner = null;
            c.shapes = Array.Empty<RigidBodyShape>();
            return;
        }
        c.inner = inner;
        c.innerOffset = p + Vector3.Transform(center, q);
        c.innerRotation = Quaternion.Normalize(q * innerRot);
        var shape = new ColliderShape(c, inner, J(c.innerOffset - com), M(c.innerRotation));
        c.shapes = new RigidBodyShape[] { shape };
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        RegisterShapes(c);
    }

    private void RegisterShapes(Collider c)
    {
        if (c.shapes == null) return;
        for (int i = 0; i < c.shapes.Length; i++) _shapeOwners[c.shapes[i].ShapeId] = c;
    }

    private void RemoveShapes(Collider c, JBody? body)
    {
        if (c.shapes == null) return;
        for (int i = 0; i < c.shapes.Length; i++)
        {
            var s = c.shapes[i];
            _shapeOwners.Remove(s.ShapeId);
            if (body != null && s.RigidBody == body) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes = null;
        c.inner = null;
    }

    /// <summary>Takes the collider out of whatever body holds it and ends its touches.</summary>
    private void Detach(Collider c)
    {
        EndPairsOf(c);
        if (c.staticBody != null)
        {
            WakeTouching(c.staticBody);
            RemoveShapes(c, null);
            _jw?.Remove(c.staticBody);
            c.staticBody = null;
            // Swap-remove: tearing down a city of static colliders stays linear.
            int i = c.staticIndex, last = staticColliders.Count - 1;
            if (i >= 0 && i <= last && staticColliders[i] == c)
            {
                staticColliders[i] = staticColliders[last];
                staticColliders[i].staticIndex = i;
                staticColliders.RemoveAt(last);
            }
            c.staticIndex = -1;
        }
        else if (c.owner != null)
        {
            RemoveShapes(c, c.owner.body);
            c.owner.colliders.Remove(c);
        }
        c.owner = null;
    }

    /// <summary>The collider's sizes changed: build its shape again in place.</summary>
    internal void RebuildShapes(Collider c)
    {
        if (c.world != this || c is WheelCollider) return;
        if (c.staticBody != null)
        {
            WakeTouching(c.staticBody);
            RemoveShapes(c, c.staticBody);
            BuildStaticShapes(c);
        }
        else if (c.owner?.body != null)
        {
            var rb = c.owner;
            RemoveShapes(c, rb.body);
            if (!BodyFramePose(c.transform, rb.transform, out Vector3 p, out Quaternion q)) { p = Vector3.Zero; q = Quaternion.Identity; }
            c.posePosition = p;
            c.poseRotation = q;
            c.poseScale = c.transform.lossyScale;
            BuildConvex(c, rb.body, p, q, rb.comApplied);
            UpdateMass(rb);
            rb.WakeUp();
        }
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.world != this) return;
        EndPairsOf(c);
        if (c.owner?.body != null)
        {
            c.owner.body.ClearContactCache();
            UpdateMass(c.owner);
            c.owner.WakeUp();
        }
        if (c.staticBody != null)
        {
            c.staticBody.ClearContactCache();
            WakeTouching(c.staticBody);
        }
    }

    /// <summary>Wakes the bodies resting against a static body whose shape or role changed (sleeping pairs are not re-tested).</summary>
    private static void WakeTouching(JBody body)
    {
        // Static bodies keep no island connections; their arbiters name who touches them.
        foreach (var arbiter in body.Contacts)
        {
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
        }
        var joined = body.Connections;
        for (int i = 0; i < joined.Count; i++) Wake(joined[i]);

        static void Wake(JBody b)
        {
            if (b.Tag is Rigidbody rb) rb.WakeUp();
            else if (b.MotionType != MotionType.Static) b.SetActivationState(true);
        }
    }

    // ---------------------------------------------------------------- bodies

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world != null) return;
        rb.world = this;
        var body = Jitter.CreateRigidBody();
        rb.body = body;
        rb.ConfigureBody(body);
        var t = rb.transform;
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        rb.comApplied = Vector3.Zero;
        body.Orientation = J(q);
        body.Position = J(p);
        rb.writtenPosition = rb.prevPosition = rb.curPosition = p;
        rb.writtenRotation = rb.prevRotation = rb.curRotation = q;
        rb.scaleSeen = t.lossyScale;
        bodies.Add(rb);

        // Colliders already in the simulation that now belong to this body move over to it.
        _tmpColliders.Clear();
        rb.gameObject.GetComponentsInChildren(_tmpColliders, true);
        for (int i = 0; i < _tmpColliders.Count; i++)
        {
            var c = _tmpColliders[i];
            if (c.world != this) continue;
            if (c is WheelCollider w) { w.owner = FindOwner(w); continue; }
            if (c.owner == rb || FindOwner(c) != rb) continue;
            var previous = c.owner;
            Detach(c);
            AttachToBody(c, rb);
            if (previous?.body != null) UpdateMass(previous);
        }
        _tmpColliders.Clear();
        UpdateMass(rb);
        UpdateAngularLock(rb);
        _jointsPending = true;
    }

    /// <summary>
    /// Frozen rotation axes are the body's own: a constraint to the world holds the attitude the body
    /// has now about them (two: a hinge on the free one; one: no twist about it). All three frozen is
    /// the same in any frame and is left to the solver's own exact lock (see Rigidbody.ToMotionAxes).
    /// Rebuilt whenever the freezes change or the body is turned by game code.
    /// </summary>
    internal void UpdateAngularLock(Rigidbody rb)
    {
        var jw = _jw;
        if (rb.angularLock != null)
        {
            if (jw != null && rb.angularLock.IsValid) jw.Remove(rb.angularLock);
            rb.angularLock = null;
        }
        var body = rb.body;
        int locked = rb.LockedAngular;
        if (jw == null || body == null || locked == 0 || locked == 7 || rb.isKinematic) return;
        Quaternion q = Q(body.Orientation);
        switch (locked)
        {
            case 3: case 5: case 6:
                Vector3 free = locked == 6 ? Vector3.UnitX : locked == 5 ? Vector3.UnitY : Vector3.UnitZ;
                var hinge = jw.CreateConstraint<HingeAngle>(jw.NullBody, body);
                hinge.Initialize(J(Vector3.Transform(free, q)), AngularLimit.Full);
                rb.angularLock = hinge;
                break;
            default:
                Vector3 axis = locked == 1 ? Vector3.UnitX : locked == 2 ? Vector3.UnitY : Vector3.UnitZ;
                var twist = jw.CreateConstraint<TwistAngle>(jw.NullBody, body);
                JVector w = J(Vector3.Transform(axis, q));
                twist.Initialize(w, w);
                rb.angularLock = twist;
                break;
        }
        rb.WakeUp();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.ownerBody == rb || j.builtConnected == rb || j.connectedBody == rb) { DropJoint(j); _jointsPending = true; }
        }
        var moved = _tmpColliders2;
        moved.Clear();
        moved.AddRange(rb.colliders);
        for (int i = 0; i < moved.Count; i++) Detach(moved[i]);
        var body = rb.body;
        rb.body = null;
        bodies.Remove(rb);
        if (rb.angularLock != null && _jw != null && rb.angularLock.IsValid) _jw.Remove(rb.angularLock);
        rb.angularLock = null;
        if (body != null) _jw?.Remove(body);
        rb.world = null;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c.world = null;
            // Colliders left active (only the body went away) become static or join a body further up.
            if (c.enabled && !c.destroyed && c.gameObject.activeInHierarchy) AddCollider(c);
        }
        moved.Clear();
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].owner == rb) wheels[i].owner = null;
        MaybeRelease();
    }

    /// <summary>Mass, centre of mass and inertia from the body's solid colliders; re-places the shapes
    /// and the Jitter body (whose position is the world centre of mass) when the centre moves.</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        float total = 0f;
        Vector3 moment = Vector3.Zero;
        var cols = rb.colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.isTrigger || c.inner == null) continue;
            c.inner.CalculateMassInertia(out _, out JVector com, out float m);
            if (!(m > 0f)) continue;
            total += m;
            moment += m * (c.innerOffset + Vector3.Transform(V(com), c.innerRotation));
        }
        Vector3 auto = total > 0f ? moment / total : Vector3.Zero;

        Sym3 inertia = default;
        if (total > 0f)
        {
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (c.isTrigger || c.inner == null) continue;
                c.inner.CalculateMassInertia(out JSymmetricMatrix ji, out JVector com, out float m);
                if (!(m > 0f)) continue;
                Vector3 lc = V(com);
                Sym3 aboutOwnCentre = Sym3.From(ji) - Sym3.PointMass(m, lc);
                Vector3 centre = c.innerOffset + Vector3.Transform(lc, c.innerRotation);
                inertia = inertia + aboutOwnCentre.Rotated(c.innerRotation) + Sym3.PointMass(m, centre - auto);
            }
            inertia = inertia * (rb.mass / total);
        }
        else inertia = Sym3.Diagonal(new Vector3(0.1f * rb.mass)); // a solid 1 m ball

        if (rb.hasInertiaOverride) inertia = Sym3.Diagonal(rb.inertiaOverride);
        rb.autoCenterOfMass = auto;
        rb.inertiaLocal = inertia;
        JSymmetricMatrix jInertia = inertia.ToJitter();
        body.SetMassInertia(in jInertia, rb.mass);

        Vector3 com2 = rb.centerOfMass;
        if (com2 != rb.comApplied)
        {
            Quaternion q = Q(body.Orientation);
            Vector3 origin = V(body.Position) - Vector3.Transform(rb.comApplied, q);
            Vector3 shift = Vector3.Transform(com2 - rb.comApplied, q);
            rb.comApplied = com2;
            for (int i = 0; i < cols.Count; i++)
                if (cols[i].shapes is { Length: 1 } s && s[0] is ColliderShape cs) cs.Translation = J(cols[i].innerOffset - com2);
            body.Position = J(origin + Vector3.Transform(com2, q));
            // The body moves on as before: the new centre takes the velocity its point already had,
            // and joints keep holding the same points of the body.
            if (!rb.isKinematic) body.Velocity = J(V(body.Velocity) + Vector3.Cross(V(body.AngularVelocity), shift));
            for (int i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                if (j.built && (j.ownerBody == rb || j.builtConnected == rb)) j.KeepAnchor(rb, shift);
            }
            rb.WakeUp();
        }
    }

    // ---------------------------------------------------------------- poses

    /// <summary>World pose of a transform by one walk up its parents (no normalising on the way, so the
    /// result is exactly repeatable for the change checks).</summary>
    internal static void WorldPose(Transform t, out Vector3 p, out Quaternion q, out Vector3 s)
    {
        p = t.localPosition;
        q = t.localRotation;
        s = t.localScale;
        for (var pt = t._parent; pt != null; pt = pt._parent)
        {
            p = Vector3.Transform(pt.localScale * p, pt.localRotation) + pt.localPosition;
            q = pt.localRotation * q;
            s *= pt.localScale;
        }
    }

    /// <summary>Pose of transform t in the unscaled frame of an ancestor body transform; false when t is not below it.</summary>
    internal static bool BodyFramePose(Transform t, Transform bodyT, out Vector3 p, out Quaternion q)
    {
        p = Vector3.Zero;
        q = Quaternion.Identity;
        for (Transform? x = t; x != bodyT; x = x._parent)
        {
            if (x == null) return false;
            p = Vector3.Transform(x.localScale * p, x.localRotation) + x.localPosition;
            q = x.localRotation * q;
        }
        p *= bodyT.lossyScale;
        return true;
    }

    private static void SetBodyPose(Rigidbody rb, Vector3 p, Quaternion q)
    {
        var body = rb.body!;
        body.Orientation = J(q);
        body.Position = J(p + Vector3.Transform(rb.comApplied, q));
    }

    private static void WriteTransform(Rigidbody rb, Vector3 p, Quaternion q)
    {
        var t = rb.transform;
        t.SetPositionAndRotation(p, q);
        rb.writtenPosition = t.position;
        rb.writtenRotation = t.rotation;
    }

    /// <summary>Moves one body at once (pose setters): the body, its transform, and no interpolation across the jump.</summary>
    internal void Teleport(Rigidbody rb, Vector3 p, Quaternion q)
    {
        SetBodyPose(rb, p, q);
        if (rb.angularLock != null) UpdateAngularLock(rb);
        rb.prevPosition = rb.curPosition = p;
        rb.prevRotation = rb.curRotation = q;
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        WriteTransform(rb, p, q);
    }

    internal void TeleportGroup(Rigidbody root, Vector3 p, Quaternion q, bool rotateVelocities)
    {
        var group = _tmpBodies;
        CollectJoined(root, group);
        Vector3 p0 = root.position;
        Quaternion q0 = root.rotation;
        Quaternion delta = Quaternion.Normalize(q * Quaternion.Conjugate(q0));
        for (int i = 0; i < group.Count; i++)
        {
            var rb = group[i];
            Vector3 v = rb.velocity, w = rb.angularVelocity;
            Vector3 np = p + Vector3.Transform(rb.position - p0, delta);
            Quaternion nq = Quaternion.Normalize(delta * rb.rotation);
            Teleport(rb, np, nq);
            if (rotateVelocities && !rb.isKinematic)
            {
                rb.body!.Velocity = J(Vector3.Transform(v, delta));
                rb.body.AngularVelocity = J(Vector3.Transform(w, delta));
            }
        }
        group.Clear();
    }

    /// <summary>The body and every body reachable from it through joints.</summary>
    private void CollectJoined(Rigidbody root, List<Rigidbody> into)
    {
        into.Clear();
        int mark = ++_visitMark;
        root.visitMark = mark;
        into.Add(root);
        for (int k = 0; k < into.Count; k++)
        {
            var rb = into[k];
            for (int i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                // Joints not built yet (added this frame) count too: they will hold these bodies together.
                var owner = j.built ? j.ownerBody : j.GetComponent<Rigidbody>();
                var connected = j.built ? j.builtConnected : j.connectedBody;
                Rigidbody? other = owner == rb ? connected : connected == rb ? owner : null;
                if (other == null || other.body == null || other.visitMark == mark) continue;
                other.visitMark = mark;
                into.Add(other);
            }
        }
    }

    // ---------------------------------------------------------------- joints

    internal void AddJoint(Joint j)
    {
        if (j.world != null) return;
        j.world = this;
        joints.Add(j);
        // Built at the next step, so whatever the caller sets up now (anchor, axis, limits) is configuration.
        _jointsPending = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.world != this) return;
        DropJoint(j);
        joints.Remove(j);
        j.world = null;
    }

    internal void RebuildJoint(Joint j)
    {
        if (j.world != this) return;
        DropJoint(j);
        _jointsPending = true;
    }

    private void TryBuild(Joint j)
    {
        if (j.built) return;
        var a = j.GetComponent<Rigidbody>();
        if (a?.body == null) { _jointsPending = true; return; }
        var b = j.connectedBody;
        if (b != null && (b.body == null || b == a)) { _jointsPending = true; return; }
        j.ownerBody = a;
        j.Build(Jitter, a.body, b?.body ?? Jitter.NullBody);
        j.built = true;
        j.builtConnected = b;
        if (!j.enableCollision && b != null) SetBodiesIgnored(a, b, true);
        a.WakeUp();
        b?.WakeUp();
    }

    private void DropJoint(Joint j)
    {
        if (!j.built) return;
        j.DropConstraints(_jw);
        if (!j.enableCollision && j.ownerBody != null && j.builtConnected != null) SetBodiesIgnored(j.ownerBody, j.builtConnected, false);
        j.built = false;
        j.builtConnected = null;
    }

    internal void OnJointCollisionChanged(Joint j)
    {
        if (!j.built || j.ownerBody == null || j.builtConnected == null) return;
        SetBodiesIgnored(j.ownerBody, j.builtConnected, !j.enableCollision);
    }

    private void BuildPendingJoints()
    {
        if (!_jointsPending) return;
        _jointsPending = false;
        for (int i = 0; i < joints.Count; i++)
            if (!joints[i].built) TryBuild(joints[i]);
    }

    private void SetBodiesIgnored(Rigidbody a, Rigidbody b, bool ignore)
    {
        long key = PairKey(a.InstanceId, b.InstanceId);
        _ignoredBodies.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n > 0) _ignoredBodies[key] = n;
        else _ignoredBodies.Remove(key);
        a.body?.ClearContactCache();
        b.body?.ClearContactCache();
    }

    // ---------------------------------------------------------------- collision filtering

    private static Collider? OwnerOf(IDynamicTreeProxy p) =>
        p is ColliderShape cs ? cs.Owner : p is MeshTriangleShape ts ? ts.Owner : null;

    private static long PairKey(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return ((long)a << 32) | (uint)b;
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0–31");
        if (ignore)
        {
            _layerMask[layer1] &= ~(1u << layer2);
            _layerMask[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerMask[layer1] |= 1u << layer2;
            _layerMask[layer2] |= 1u << layer1;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].body?.ClearContactCache();
            bodies[i].WakeUp();
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_layerMask[layer1] & (1u << layer2)) == 0;

    /// <summary>Layers that collide with the given layer, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => unchecked((int)_layerMask[layer]);

    /// <summary>Makes two colliders pass through each other (e.g. the parts of one vehicle).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a.InstanceId, b.InstanceId);
        if (ignore) _ignoredColliders.Add(key);
        else _ignoredColliders.Remove(key);
        ClearCache(a);
        ClearCache(b);

        static void ClearCache(Collider c)
        {
            var body = c.owner?.body ?? c.staticBody;
            if (body == null) return;
            body.ClearContactCache();
            WakeTouching(body);
            c.owner?.WakeUp();
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliders.Contains(PairKey(a.InstanceId, b.InstanceId));

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        return a == null || b == null || MayTouch(a, b);
    }

    /// <summary>Layer matrix, bodies with collisions off, ignored collider pairs and jointed bodies kept apart.</summary>
    private bool MayTouch(Collider a, Collider b)
    {
        if ((_layerMask[a.gameObject.layer] & (1u << b.gameObject.layer)) == 0) return false;
        var ra = a.owner;
        var rb = b.owner;
        if (ra != null && !ra.detectCollisions) return false;
        if (rb != null && !rb.detectCollisions) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(a.InstanceId, b.InstanceId))) return false;
        if (_ignoredBodies.Count > 0 && ra != null && rb != null && _ignoredBodies.ContainsKey(PairKey(ra.InstanceId, rb.InstanceId))) return false;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        var a = OwnerOf(shapeA);
        var b = OwnerOf(shapeB);
        if (a == null || b == null) return true;
        if (a.isTrigger || b.isTrigger)
        {
            // Predicted (continuous) contacts come with a negative depth: only real overlaps count.
            if (penetration >= 0f) TouchTrigger(a, b);
            return false;
        }
        if (shapeA is TriangleShape || shapeB is TriangleShape)
        {
            if (!((INarrowPhaseFilter)_edgeFilter).Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        }
        if (a.sharedMaterial != null || b.sharedMaterial != null) ApplyMaterial(shapeA, shapeB, a, b);
        return true;
    }

    /// <summary>Bodies carry the default material; a pair with any other material gets its own combined values.</summary>
    private void ApplyMaterial(RigidBodyShape sa, RigidBodyShape sb, Collider a, Collider b)
    {
        if (sa.ShapeId > sb.ShapeId) (sa, sb) = (sb, sa);
        _jw!.GetOrCreateArbiter(sa.ShapeId, sb.ShapeId, sa.RigidBody, sb.RigidBody, out Arbiter arbiter);
        ref ContactData cd = ref arbiter.Handle.Data;
        var ma = a.effectiveMaterial;
        var mb = b.effectiveMaterial;
        cd.Friction = MathF.Max(0f, PhysicMaterial.Combine(ma.dynamicFriction, mb.dynamicFriction, ma.frictionCombine, mb.frictionCombine));
        cd.Restitution = Math.Clamp(PhysicMaterial.Combine(ma.bounciness, mb.bounciness, ma.bounceCombine, mb.bounceCombine), 0f, 1f);
    }

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        _stepStamp++;
        if (_jw != null && dt > 0f)
        {
            if (autoSyncStaticColliders) SyncStaticColliders();
            SyncBodies();
            BuildPendingJoints();
            if (wheels.Count > 0)
            {
                for (int i = 0; i < bodies.Count; i++) bodies[i].groundedWheels = 0;
                for (int i = 0; i < wheels.Count; i++) wheels[i].PrepareStep(this);
                for (int i = 0; i < wheels.Count; i++) wheels[i].ApplyForces(dt);
            }
            ApplyForcesAndMoves(dt);

            int n = Math.Max(1, (int)MathF.Ceiling(dt / MathF.Max(1e-4f, maxStepLength) - 1e-3f));
            float h = dt / n;
            _jw.SubstepCount = Math.Max(1, substepCount);
            for (int k = 0; k < n; k++)
            {
                _subStamp++;
                AddAccelerations(h);
                _jw.Step(h, multiThreaded);
                AfterJitterStep();
                CollectContacts();
                DetectKinematicTriggers();
            }
            FinishStep(dt);
            SyncOut();
            EvaluatePairs(_triggerPairs);
            EvaluatePairs(_contactPairs);
            var time = World.Time;
            // The frame's last fixed step: show interpolated poses before the frame's updates run.
            if (time.accumulator < time.fixedDeltaTime - 1e-7) WriteInterpolated();
        }
        lastStepMilliseconds = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Brings the simulation up to date with transforms game code changed, now rather than at the next step.</summary>
    public void SyncTransforms()
    {
        if (_jw == null) return;
        SyncStaticColliders();
        SyncBodies();
    }

    /// <summary>Static colliders game code moved (or rescaled) since the last step follow.</summary>
    private void SyncStaticColliders()
    {
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            WorldPose(c.transform, out Vector3 p, out Quaternion q, out Vector3 s);
            if (s != c.poseScale) { RebuildShapes(c); continue; }
            if (p == c.posePosition && q == c.poseRotation) continue;
            c.posePosition = p;
            c.poseRotation = q;
            c.staticBody!.Orientation = J(q);
            c.staticBody.Position = J(p);
            c.staticBody.SetActivationState(false);
            WakeTouching(c.staticBody);
        }
    }

    /// <summary>Bodies whose transform game code moved are teleported there; child colliders moved
    /// relative to their body are re-placed (and the mass recomputed).</summary>
    private void SyncBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            if (p != rb.writtenPosition || q != rb.writtenRotation)
            {
                SetBodyPose(rb, p, q);
                if (rb.angularLock != null && q != rb.writtenRotation) UpdateAngularLock(rb);
                rb.prevPosition = rb.curPosition = p;
                rb.prevRotation = rb.curRotation = q;
                rb.writtenPosition = p;
                rb.writtenRotation = q;
                rb.WakeUp();
            }

            bool massDirty = false;
            var cols = rb.colliders;
            Vector3 scale = t.lossyScale;
            bool rescaled = scale != rb.scaleSeen;
            rb.scaleSeen = scale;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (c.transform == t)
                {
                    if (rescaled) _tmpColliders2.Add(c);
                    continue;
                }
                if (!BodyFramePose(c.transform, t, out Vector3 cp, out Quaternion cq)) { _tmpColliders.Add(c); continue; }
                if (cp == c.posePosition && cq == c.poseRotation && c.transform.lossyScale == c.poseScale) continue;
                _tmpColliders2.Add(c);
            }
            for (int k = 0; k < _tmpColliders2.Count; k++)
            {
                // Re-placing means a new shape: simplest and rare (game code moving parts of a body).
                RebuildShapes(_tmpColliders2[k]);
                massDirty = true;
            }
            _tmpColliders2.Clear();
            if (massDirty) rb.WakeUp();
        }
        // Colliders whose object moved out from under their body find their new owner.
        for (int k = 0; k < _tmpColliders.Count; k++)
        {
            var c = _tmpColliders[k];
            RemoveCollider(c);
            AddCollider(c);
        }
        _tmpColliders.Clear();
    }

    private void ApplyForcesAndMoves(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            rb.prevPosition = rb.curPosition;
            rb.prevRotation = rb.curRotation;
            if (rb.isKinematic)
            {
                KinematicVelocity(rb, dt);
                rb.stepStartVelocity = V(body.Velocity);
                continue;
            }
            rb.linearRate = rb.angularRate = Vector3.Zero;
            if (rb.hasPending)
            {
                // Instant kinds now; continuous kinds as rates spread over the Jitter steps, like gravity.
                float invMass = 1f / rb.mass;
                Vector3 dv = Mask(rb.impulseSum * invMass + rb.velocityChangeSum, rb.LockedLinear);
                Vector3 dw = MaskInBody(rb.ApplyInverseInertia(rb.angularImpulseSum) + rb.angularVelocityChangeSum, rb.LockedAngular, Q(body.Orientation));
                rb.linearRate = Mask(rb.forceSum * invMass + rb.accelSum, rb.LockedLinear);
                rb.angularRate = MaskInBody(rb.ApplyInverseInertia(rb.torqueSum) + rb.angularAccelSum, rb.LockedAngular, Q(body.Orientation));
                if (dv != Vector3.Zero) body.Velocity = J(V(body.Velocity) + dv);
                if (dw != Vector3.Zero) body.AngularVelocity = J(V(body.AngularVelocity) + dw);
                rb.ClearPending();
            }
            rb.stepStartVelocity = V(body.Velocity);
        }
    }

    /// <summary>A kinematic body moves to its target over the step by velocity, so the solver pushes what it meets.</summary>
    private static void KinematicVelocity(Rigidbody rb, float dt)
    {
        var body = rb.body!;
        if (!rb.hasMoveTarget && !rb.hasRotateTarget)
        {
            if (rb.movedLastStep)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.movedLastStep = false;
            }
            return;
        }
        Quaternion q = Q(body.Orientation);
        Quaternion targetRot = rb.hasRotateTarget ? rb.rotateTarget : q;
        Vector3 origin = V(body.Position) - Vector3.Transform(rb.comApplied, q);
        Vector3 targetOrigin = rb.hasMoveTarget ? rb.moveTarget : origin;
        Vector3 targetCom = targetOrigin + Vector3.Transform(rb.comApplied, targetRot);
        body.Velocity = J((targetCom - V(body.Position)) / dt);
        body.AngularVelocity = J(RotationVector(Quaternion.Normalize(targetRot * Quaternion.Conjugate(q))) / dt);
        rb.movedLastStep = true;
    }

    /// <summary>Gravity and the step's continuous forces, for one Jitter step of length h.</summary>
    private void AddAccelerations(float h)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.isKinematic || rb.sleepRequested) continue;
            Vector3 a = rb.useGravity ? Mask(gravity, rb.LockedLinear) + rb.linearRate : rb.linearRate;
            if (a == Vector3.Zero && rb.angularRate == Vector3.Zero) continue;
            ref RigidBodyData d = ref rb.body!.Data;
            if (!d.IsActive && !rb.wakeRequested) continue;
            d.Velocity += J(a * h);
            d.AngularVelocity += J(rb.angularRate * h);
        }
    }

    private void AfterJitterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.sleepRequested = rb.wakeRequested = false;
            if (rb.isKinematic) continue;
            ref RigidBodyData d = ref rb.body!.Data;
            if (!d.IsActive) continue;
            float max = rb.maxAngularVelocity;
            float w2 = d.AngularVelocity.LengthSquared();
            if (w2 > max * max) d.AngularVelocity *= max / MathF.Sqrt(w2);
        }
    }

    private void FinishStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.isKinematic)
            {
                if (rb.hasMoveTarget || rb.hasRotateTarget) SettleKinematic(rb);
                continue;
            }
            ref RigidBodyData d = ref rb.body!.Data;
            if (!d.IsActive) continue;
            if (rb.drag > 0f) d.Velocity *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) d.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
        }
    }

    /// <summary>After a kinematic move: correct the small integration drift only when it is visible.</summary>
    private static void SettleKinematic(Rigidbody rb)
    {
        var body = rb.body!;
        Quaternion q = Q(body.Orientation);
        if (rb.hasRotateTarget && Math.Abs(Quaternion.Dot(q, rb.rotateTarget)) < 0.9999999f)
        {
            body.Orientation = J(rb.rotateTarget);
            q = rb.rotateTarget;
        }
        if (rb.hasMoveTarget)
        {
            Vector3 com = rb.moveTarget + Vector3.Transform(rb.comApplied, q);
            if (Vector3.DistanceSquared(com, V(body.Position)) > 1e-8f) body.Position = J(com);
        }
        rb.hasMoveTarget = rb.hasRotateTarget = false;
    }

    private void SyncOut()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body!;
            Quaternion q = Q(body.Orientation);
            Vector3 p = V(body.Position) - Vector3.Transform(rb.comApplied, q);
            if (p == rb.curPosition && q == rb.curRotation) continue;
            rb.curPosition = p;
            rb.curRotation = q;
            if (rb.interpolation == RigidbodyInterpolation.None) WriteTransform(rb, p, q);
        }
    }

    void IFrameSystem.Evaluate(float dt) => WriteInterpolated();

    /// <summary>Interpolating bodies' transforms show the pose between the last two steps (or one pushed ahead).</summary>
    private void WriteInterpolated()
    {
        var time = World.Time;
        float alpha = time.fixedDeltaTime > 0f ? Math.Clamp((float)(time.accumulator / time.fixedDeltaTime), 0f, 1f) : 0f;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.None || rb.body == null) continue;
            Vector3 p;
            Quaternion q;
            if (rb.interpolation == RigidbodyInterpolation.Interpolate)
            {
                p = Vector3.Lerp(rb.prevPosition, rb.curPosition, alpha);
                q = Quaternion.Slerp(rb.prevRotation, rb.curRotation, alpha);
            }
            else
            {
                float ahead = alpha * time.fixedDeltaTime;
                p = rb.curPosition + rb.velocity * ahead;
                q = Integrate(rb.curRotation, rb.angularVelocity, ahead);
            }
            WriteTransform(rb, p, q);
        }
    }

    // ---------------------------------------------------------------- touches and messages

    private PhysicsPair GetPair(Dictionary<long, PhysicsPair> table, Collider c1, Collider c2, bool trigger)
    {
        long key = PairKey(c1.InstanceId, c2.InstanceId);
        if (table.TryGetValue(key, out var pair)) return pair;
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new PhysicsPair();
        if (c1.InstanceId > c2.InstanceId) (c1, c2) = (c2, c1);
        pair.a = c1;
        pair.b = c2;
        pair.key = key;
        pair.trigger = trigger;
        pair.active = false;
        pair.removed = false;
        pair.stamp = pair.subStamp = -1;
        pair.forA.collider = c2;
        pair.forB.collider = c1;
        table.Add(key, pair);
        c1.pairs.Add(pair);
        c2.pairs.Add(pair);
        return pair;
    }

    private void TouchTrigger(Collider a, Collider b) => GetPair(_triggerPairs, a, b, true).stamp = _stepStamp;

    /// <summary>Records every shape pair in contact after a Jitter step, grouped by collider pair.</summary>
    private void CollectContacts()
    {
        var contacts = _jw!.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            uint mask = cd.UsageMask;
            if ((mask & 0xFFu) == 0) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2) continue;
            var pair = GetPair(_contactPairs, c1, c2, false);
            if (pair.subStamp != _subStamp)
            {
                pair.subStamp = _subStamp;
                pair.forA.contacts.Clear();
                pair.forB.contacts.Clear();
                pair.forA.impulse = pair.forB.impulse = Vector3.Zero;
            }
            pair.stamp = _stepStamp;
            // Jitter's normal points from body 1 to body 2; each side's normal points towards itself.
            var to2 = pair.a == c2 ? pair.forA : pair.forB;
            var to1 = pair.a == c2 ? pair.forB : pair.forA;
            ref RigidBodyData b1 = ref cd.Body1.Data;
            ref RigidBodyData b2 = ref cd.Body2.Data;
            AddContact(ref cd.Contact0, mask, 0, ref b1, ref b2, to1, to2, c1, c2);
            AddContact(ref cd.Contact1, mask, 1, ref b1, ref b2, to1, to2, c1, c2);
            AddContact(ref cd.Contact2, mask, 2, ref b1, ref b2, to1, to2, c1, c2);
            AddContact(ref cd.Contact3, mask, 3, ref b1, ref b2, to1, to2, c1, c2);
        }
    }

    private static void AddContact(ref ContactData.Contact c, uint mask, int index, ref RigidBodyData b1, ref RigidBodyData b2,
        Collision to1, Collision to2, Collider c1, Collider c2)
    {
        if ((mask & (0x11u << index)) == 0) return;
        Vector3 p1 = V(b1.Position) + V(c.RelativePosition1);
        Vector3 p2 = V(b2.Position) + V(c.RelativePosition2);
        Vector3 n = V(c.Normal);
        float separation = Vector3.Dot(p2 - p1, n);
        Vector3 mid = (p1 + p2) * 0.5f;
        to2.contacts.Add(new ContactPoint { point = mid, normal = n, separation = separation, thisCollider = c2, otherCollider = c1 });
        to1.contacts.Add(new ContactPoint { point = mid, normal = -n, separation = separation, thisCollider = c1, otherCollider = c2 });
        to2.impulse += n * c.Impulse;
        to1.impulse -= n * c.Impulse;
    }

    /// <summary>
    /// Jitter only tests pairs with a dynamic side, so a kinematic body (a walking rider, a moving
    /// platform) would never meet a static or kinematic trigger. Those pairs are tested here.
    /// </summary>
    private void DetectKinematicTriggers()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isKinematic || !rb.detectCollisions) continue;
            var body = rb.body!;
            if (!body.IsActive) continue;
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var shapes = c.shapes;
                if (shapes == null) continue;
                for (int si = 0; si < shapes.Length; si++)
                {
                    RigidBodyShape sa = shapes[si];
                    JBoundingBox box = sa.WorldBoundingBox;
                    _candidates.Clear();
                    _jw!.DynamicTree.Query(_candidates, in box);
                    for (int n = 0; n < _candidates.Count; n++)
                    {
                        if (_candidates[n] is not RigidBodyShape sb) continue;
                        var ob = sb.RigidBody;
                        if (ob == null || ob == body || ob.MotionType == MotionType.Dynamic) continue;
                        var other = OwnerOf(sb);
                        if (other == null || (!c.isTrigger && !other.isTrigger) || !MayTouch(c, other)) continue;
                        JQuaternion qa = body.Orientation, qb = ob.Orientation;
                        JVector pa = body.Position, pb = ob.Position;
                        if (NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb)) TouchTrigger(c, other);
                    }
                }
            }
        }
        _candidates.Clear();
    }

    private static bool Resting(Collider c) => c.owner?.body == null || !c.owner.body.IsActive;

    private void EvaluatePairs(Dictionary<long, PhysicsPair> table)
    {
        foreach (var kv in table)
        {
            var p = kv.Value;
            if (p.stamp == _stepStamp)
            {
                if (!p.active)
                {
                    p.active = true;
                    Queue(p, MessageKind.Enter);
                }
                else Queue(p, MessageKind.Stay);
            }
            else if (!(Resting(p.a) && Resting(p.b)))
            {
                // Sleeping pairs keep their touch silently; anything else that stopped touching ends.
                Queue(p, MessageKind.Exit);
                _ended.Add(p);
            }
        }
        for (int i = 0; i < _ended.Count; i++) EndPair(_ended[i]);
        _ended.Clear();
    }

    private void EndPairsOf(Collider c)
    {
        var list = c.pairs;
        while (list.Count > 0)
        {
            var p = list[^1];
            if (p.active) Queue(p, MessageKind.Exit);
            EndPair(p);
        }
    }

    private void EndPair(PhysicsPair p)
    {
        if (p.removed) return;
        p.removed = true;
        (p.trigger ? _triggerPairs : _contactPairs).Remove(p.key);
        p.a.pairs.Remove(p);
        p.b.pairs.Remove(p);
        _recycle.Add(p);
    }

    private void Queue(PhysicsPair p, MessageKind kind)
    {
        if (!p.trigger)
        {
            var ra = p.a.owner;
            var rb = p.b.owner;
            Vector3 va, vb;
            if (kind == MessageKind.Enter)
            {
                va = ra?.body != null ? ra.stepStartVelocity : Vector3.Zero;
                vb = rb?.body != null ? rb.stepStartVelocity : Vector3.Zero;
            }
            else
            {
                va = ra?.body != null ? ra.velocity : Vector3.Zero;
                vb = rb?.body != null ? rb.velocity : Vector3.Zero;
            }
            p.forA.relativeVelocity = vb - va;
            p.forB.relativeVelocity = va - vb;
            p.forA.rigidbody = rb;
            p.forB.rigidbody = ra;
            if (kind == MessageKind.Exit)
            {
                p.forA.contacts.Clear();
                p.forB.contacts.Clear();
            }
        }
        _messages.Add(new Message(kind, p, true, p.a.owner));
        _messages.Add(new Message(kind, p, false, p.b.owner));
    }

    /// <summary>
    /// Sends what the last step found. Trigger messages go to behaviours on each collider's object and,
    /// when it is another object, on its body's object; collision messages go to the body's object (the
    /// collider's own for static colliders). Disabled behaviours hear them too, so they can enable themselves.
    /// </summary>
    public void DispatchMessages()
    {
        for (int i = 0; i < _messages.Count; i++)
        {
            var m = _messages[i];
            var self = m.sideA ? m.pair.a : m.pair.b;
            var go = self.gameObject;
            var bodyGo = m.selfBody?.gameObject;
            if (m.pair.trigger)
            {
                Deliver(go, m);
                if (bodyGo != null && bodyGo != go) Deliver(bodyGo, m);
            }
            else Deliver(bodyGo ?? go, m);
        }
        _messages.Clear();
        for (int i = 0; i < _recycle.Count; i++)
        {
            var p = _recycle[i];
            p.a = p.b = null!;
            p.forA.collider = p.forB.collider = null!;
            p.forA.rigidbody = p.forB.rigidbody = null;
            p.forA.contacts.Clear();
            p.forB.contacts.Clear();
            _pairPool.Push(p);
        }
        _recycle.Clear();
    }

    private static void Deliver(GameObject go, in Message m)
    {
        if (!go.activeInHierarchy) return;
        var list = go._components;
        var pair = m.pair;
        var other = m.sideA ? pair.b : pair.a;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed || !b.awakened) continue;
            try
            {
                if (pair.trigger)
                {
                    if (!b.traits.Trigger) continue;
                    if (m.kind == MessageKind.Enter) b.OnTriggerEnter(other);
                    else if (m.kind == MessageKind.Stay) b.OnTriggerStay(other);
                    else b.OnTriggerExit(other);
                }
                else
                {
                    if (!b.traits.Collision) continue;
                    var col = m.sideA ? pair.forA : pair.forB;
                    if (m.kind == MessageKind.Enter) b.OnCollisionEnter(col);
                    else if (m.kind == MessageKind.Stay) b.OnCollisionStay(col);
                    else b.OnCollisionExit(col);
                }
            }
            catch (Exception e) { Core.Debug.LogException(e); }
        }
    }

    private enum MessageKind : byte { Enter, Stay, Exit }

    private readonly struct Message(MessageKind kind, PhysicsPair pair, bool sideA, Rigidbody? selfBody)
    {
        public readonly MessageKind kind = kind;
        public readonly PhysicsPair pair = pair;
        public readonly bool sideA = sideA;
        public readonly Rigidbody? selfBody = selfBody;
    }
}

/// <summary>Two colliders touching (or overlapping, for triggers), from the first step they did until they stop.</summary>
internal sealed class PhysicsPair
{
    public Collider a = null!, b = null!; // a has the smaller instance id
    public long key;
    public bool trigger;
    public bool active;
    public bool removed;
    public int stamp, subStamp;
    /// <summary>The collision as each side receives it (unused for triggers; kept with the pooled pair).</summary>
    public readonly Collision forA = new(), forB = new();
}
