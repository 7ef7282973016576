using System.Numerics;
using Empina.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Empina.Engine.Physics.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Engine.Physics;

// Registration: colliders and bodies joining and leaving the simulation, their Jitter shapes,
// and each body's mass, centre of mass and inertia built from its colliders.
public sealed partial class PhysicsWorld
{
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
        c.dormant = false;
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
        if (c.IsShapeSet)
        {
            c.inner = null;
            c.shapes = c.CreateShapeSet(s) ?? Array.Empty<RigidBodyShape>();
            for (int i = 0; i < c.shapes.Length; i++) body.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            RegisterShapes(c);
        }
        else BuildConvex(c, body, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        // Placing a static body marks it awake, and an awake static body stays awake: its proxies would be
        // refreshed every step. Put it back to sleep. Its shapes leave the tree's moving set now: the body sleeps
        // only at the next step, which would otherwise refresh every shape of a city just placed (some 100 ms).
        body.SetActivationState(false);
        var tree = Jitter.DynamicTree;
        for (int i = 0; i < c.shapes!.Length; i++) tree.DeactivateProxy(c.shapes[i]);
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
            case 3:
            case 5:
            case 6:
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
}
