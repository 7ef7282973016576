/*
 * Advances the simulation by one fixed step and keeps two sets of poses in agreement: those of the
 * Jitter bodies and those of the engine transforms. Step runs the stages in a set order: transform
 * edits go in, queued forces become velocities or rates, Jitter runs one or more times, then poses
 * and pair messages come out. The stages communicate through fields on Rigidbody: the written pose
 * tells a game-code move from this code's own output, and prev/cur poses feed interpolation.
 * Jitter places a body at its centre of mass while transforms hold the object's origin, so
 * conversions go through comApplied. The _tmp lists are shared scratch and must be left empty
 * after use.
 */
using System.Diagnostics;
using System.Numerics;
using Empina.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Empina.Engine.Physics.PhysicsMath;

namespace Empina.Engine.Physics;

// The fixed step: game-code moves synced in, forces and kinematic moves, the Jitter sub-steps,
// drag, and the poses written back to transforms (interpolated for drawing between steps).
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        // Advances even when there is no Jitter world or dt is zero, unlike _subStamp, which
        // counts Jitter steps.
        _stepStamp++;
        if (_jw != null && dt > 0f)
        {
            if (autoSyncStaticColliders) SyncStaticColliders();
            SyncBodies();
            BuildPendingJoints();
            if (wheels.Count > 0)
            {
                for (int i = 0; i < bodies.Count; i++) bodies[i].groundedWheels = 0;
                // All wheels prepare before any of them applies forces, and the grounded counts
                // are reset before both passes.
                for (int i = 0; i < wheels.Count; i++) wheels[i].PrepareStep(this);
                for (int i = 0; i < wheels.Count; i++) wheels[i].ApplyForces(dt);
            }
            // Comes after the wheels so that forces queued on bodies up to this point act in this
            // step rather than the next.
            ApplyForcesAndMoves(dt);

            // Rounds up so that no part exceeds the limit: dt 0.02 with a limit of 1/60 gives 1.2,
            // so two parts of 0.01. Subtracting 1e-3 keeps a ratio that rounding pushed just over
            // a whole number, such as 1.00001, from costing an extra Jitter step. The 1e-4 floor
            // guards against a zero or negative limit.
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
            // Runs once with the whole dt, after the last Jitter step, so drag does not depend on
            // how many parts the step was split into. It must precede SyncOut, because it can
            // still correct kinematic poses.
            FinishStep(dt);
            SyncOut();
            // Pairs are evaluated once per fixed step, after the poses are written back, although
            // contacts were gathered in each Jitter step.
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
        // Without a Jitter world there are no simulated poses to update. The static pass below
        // ignores autoSyncStaticColliders, which is what makes this call useful when that setting
        // is off.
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
            // A Jitter body pose carries no scale, so a changed scale goes to RebuildShapes
            // instead of the pose update below.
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
            // Compares with the pose last written to the transform, not with the body's pose. An
            // interpolated transform normally differs from its body, and comparing those two would
            // teleport the body back at each step.
            if (p != rb.writtenPosition || q != rb.writtenRotation)
            {
                SetBodyPose(rb, p, q);
                // Must run before writtenRotation is updated below, or the rotation change would
                // no longer be visible.
                if (rb.angularLock != null && q != rb.writtenRotation) UpdateAngularLock(rb);
                // Making both poses equal stops interpolation from sweeping the object across the
                // jump. Velocity is left as it was.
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
                // A collider on the body's own object cannot move relative to it, so only a change
                // of scale matters here.
                if (c.transform == t)
                {
                    if (rescaled) _tmpColliders2.Add(c);
                    continue;
                }
                // A false result means the collider's object is no longer below this body. It is
                // set aside until all bodies are done, because re-registering it can change the
                // collider lists being walked.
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
            // The list is reused for the next body, so leftovers would be rebuilt again under the
            // wrong owner.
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
            // The last step's end pose becomes this step's start pose; SyncOut later fills in the
            // new end pose.
            rb.prevPosition = rb.curPosition;
            rb.prevRotation = rb.curRotation;
            if (rb.isKinematic)
            {
                KinematicVelocity(rb, dt);
                rb.stepStartVelocity = V(body.Velocity);
                continue;
            }
            // Rates last for one fixed step only, so a force must be added again before each step
            // to keep acting.
            rb.linearRate = rb.angularRate = Vector3.Zero;
            if (rb.hasPending)
            {
                // Instant kinds now; continuous kinds as rates spread over the Jitter steps, like gravity.
                float invMass = 1f / rb.mass;
                // With mass 2, an impulse of 10 changes the velocity by 5 m/s at once, while a
                // force of 10 becomes a rate of 5 m/s², worth 0.1 m/s over a 0.02 s step. Position
                // locks are world axes, so a plain mask suffices; rotation locks are body axes and
                // need the orientation.
                Vector3 dv = Mask(rb.impulseSum * invMass + rb.velocityChangeSum, rb.LockedLinear);
                Vector3 dw = MaskInBody(rb.ApplyInverseInertia(rb.angularImpulseSum) + rb.angularVelocityChangeSum, rb.LockedAngular, Q(body.Orientation));
                rb.linearRate = Mask(rb.forceSum * invMass + rb.accelSum, rb.LockedLinear);
                rb.angularRate = MaskInBody(rb.ApplyInverseInertia(rb.torqueSum) + rb.angularAccelSum, rb.LockedAngular, Q(body.Orientation));
                if (dv != Vector3.Zero) body.Velocity = J(V(body.Velocity) + dv);
                if (dw != Vector3.Zero) body.AngularVelocity = J(V(body.AngularVelocity) + dw);
                rb.ClearPending();
            }
            // Taken after the impulses but before gravity and continuous forces, which are added
            // per Jitter step.
            rb.stepStartVelocity = V(body.Velocity);
        }
    }

    /// <summary>A kinematic body moves to its target over the step by velocity, so the solver pushes what it meets.</summary>
    private static void KinematicVelocity(Rigidbody rb, float dt)
    {
        var body = rb.body!;
        if (!rb.hasMoveTarget && !rb.hasRotateTarget)
        {
            // Targets last one step, so the velocity of a finished move must be zeroed once or the
            // body would coast on. After that the body is left alone.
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
        // Turning about the object's origin also carries the centre of mass along. With the centre
        // 1 m up and a 90° turn about z, it goes from (0,1,0) to (-1,0,0), so a pure rotation
        // still needs linear velocity. Step only gets here with dt above zero, so the divisions
        // below are defined.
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
            // Only gravity is masked here, because linearRate was already masked when it was
            // computed.
            Vector3 a = rb.useGravity ? Mask(gravity, rb.LockedLinear) + rb.linearRate : rb.linearRate;
            if (a == Vector3.Zero && rb.angularRate == Vector3.Zero) continue;
            ref RigidBodyData d = ref rb.body!.Data;
            // Sleeping bodies must not build up speed from gravity. One with a pending wake
            // request still gets its share, so it does not miss the first Jitter step after
            // waking.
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
            // The requests cover only the time until Jitter has stepped; from here on, the body's
            // own IsActive flag decides.
            rb.sleepRequested = rb.wakeRequested = false;
            if (rb.isKinematic) continue;
            ref RigidBodyData d = ref rb.body!.Data;
            if (!d.IsActive) continue;
            float max = rb.maxAngularVelocity;
            float w2 = d.AngularVelocity.LengthSquared();
            // Scales the vector so its direction is kept: a limit of 7 and a speed of 14 give a
            // factor of 0.5. Running after each Jitter step, it keeps excess spin from carrying
            // into the next one.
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
            // The factor stays above zero and at most one, so strong drag slows a body without
            // reversing it: drag 5 at dt 0.02 gives 1/1.1, about 0.91.
            if (rb.drag > 0f) d.Velocity *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) d.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
        }
    }

    /// <summary>After a kinematic move: correct the small integration drift only when it is visible.</summary>
    private static void SettleKinematic(Rigidbody rb)
    {
        var body = rb.body!;
        Quaternion q = Q(body.Orientation);
        // The absolute value is needed because q and -q are the same rotation. The threshold
        // corresponds to an error of roughly 0.001 rad.
        if (rb.hasRotateTarget && Math.Abs(Quaternion.Dot(q, rb.rotateTarget)) < 0.9999999f)
        {
            body.Orientation = J(rb.rotateTarget);
            q = rb.rotateTarget;
        }
        if (rb.hasMoveTarget)
        {
            Vector3 com = rb.moveTarget + Vector3.Transform(rb.comApplied, q);
            // The squared distance of 1e-8 means 0.1 mm. The target uses q as corrected above, so
            // position and orientation agree.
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
            // Bodies that did not move cause no transform writes. For the others, the transform is
            // written here only without interpolation; the rest wait for WriteInterpolated.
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
        // Alpha is the share of the next fixed step already elapsed: 0.005 s accumulated of 0.02 s
        // gives 0.25, a quarter of the way from the previous pose to the current one.
        // Extrapolation turns the same share back into 0.005 s of motion.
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
            // Applies the parent's scale, then rotation, then offset: a local (1,0,0) under an
            // unrotated parent of scale 2 at (0,5,0) becomes (2,5,0). Scales are multiplied per
            // axis, so shear from rotated, unevenly scaled parents is not represented.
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
        // Stops before applying the body's own pose, so t equal to bodyT gives zero and identity.
        // Passing the root without meeting the body returns false, and the outputs are then
        // meaningless.
        for (Transform? x = t; x != bodyT; x = x._parent)
        {
            if (x == null) return false;
            p = Vector3.Transform(x.localScale * p, x.localRotation) + x.localPosition;
            q = x.localRotation * q;
        }
        // The body's scale still has to be included, since the Jitter body has none: a child at
        // (1,0,0) under a body of scale 2 sits at (2,0,0).
        p *= bodyT.lossyScale;
        return true;
    }

    private static void SetBodyPose(Rigidbody rb, Vector3 p, Quaternion q)
    {
        var body = rb.body!;
        body.Orientation = J(q);
        // Position p is the object's origin, so the rotated centre of mass is added; SyncOut
        // subtracts the same term to get back.
        body.Position = J(p + Vector3.Transform(rb.comApplied, q));
    }

    private static void WriteTransform(Rigidbody rb, Vector3 p, Quaternion q)
    {
        var t = rb.transform;
        t.SetPositionAndRotation(p, q);
        // Reads the pose back instead of storing p and q, because conversion through parent
        // transforms can round. Storing the inputs could make SyncBodies mistake that difference
        // for a move by game code.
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
        // Drops pending kinematic targets, which would otherwise pull the body away from its new
        // place in the next step.
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        WriteTransform(rb, p, q);
    }

    internal void TeleportGroup(Rigidbody root, Vector3 p, Quaternion q, bool rotateVelocities)
    {
        var group = _tmpBodies;
        CollectJoined(root, group);
        // The root's pose is saved first because the root heads the group and is moved first; the
        // other bodies need its old pose to keep their relative places. If the root goes to
        // (10,0,0) with a 90° turn about z, a body 1 m along x from it lands at (10,1,0).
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
        // A fresh mark per call makes older marks stale, so no pass is needed to clear them.
        int mark = ++_visitMark;
        root.visitMark = mark;
        into.Add(root);
        // The list doubles as the queue: it grows while being walked, so a chain of joints is
        // followed to its end. Each body found scans all joints.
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
                // Skips joints that do not touch this body or have no second body, bodies without
                // a Jitter body, and those already collected, which also ends loops of joints.
                if (other == null || other.body == null || other.visitMark == mark) continue;
                other.visitMark = mark;
                into.Add(other);
            }
        }
    }
}
