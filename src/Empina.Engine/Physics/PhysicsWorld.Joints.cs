/*
 * Holds joints as configuration until both bodies exist, then turns them into Jitter constraints.
 * Adding, rebuilding or losing a body only raises _jointsPending; BuildPendingJoints later passes
 * each unbuilt joint to TryBuild, and DropJoint undoes exactly what TryBuild did.
 */
namespace Empina.Engine.Physics;

// Joints: registered at once, built at the next step, dropped with either body; jointed bodies
// that should not collide are kept apart through the ignored-bodies table.
public sealed partial class PhysicsWorld
{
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
        // Raising the flag again makes the next BuildPendingJoints retry.
        if (a?.body == null) { _jointsPending = true; return; }
        var b = j.connectedBody;
        if (b != null && (b.body == null || b == a)) { _jointsPending = true; return; }
        j.ownerBody = a;
        // Without a connected body the joint holds to Jitter's NullBody, the world.
        j.Build(Jitter, a.body, b?.body ?? Jitter.NullBody);
        j.built = true;
        // Remembered because connectedBody may change before DropJoint has to release this same
        // pair.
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

    /// <summary>
    /// Call only when enableCollision really flips, as each call moves the pair's count by one.
    /// </summary>
    internal void OnJointCollisionChanged(Joint j)
    {
        if (!j.built || j.ownerBody == null || j.builtConnected == null) return;
        SetBodiesIgnored(j.ownerBody, j.builtConnected, !j.enableCollision);
    }

    private void BuildPendingJoints()
    {
        if (!_jointsPending) return;
        // Cleared before the loop so that a request raised by TryBuild survives.
        _jointsPending = false;
        for (int i = 0; i < joints.Count; i++)
            if (!joints[i].built) TryBuild(joints[i]);
    }

    private void SetBodiesIgnored(Rigidbody a, Rigidbody b, bool ignore)
    {
        long key = PairKey(a.InstanceId, b.InstanceId);
        _ignoredBodies.TryGetValue(key, out int n);
        // Counts joints per body pair: with two joints, dropping one leaves 1 and the bodies stay
        // apart; dropping both removes the entry.
        n += ignore ? 1 : -1;
        if (n > 0) _ignoredBodies[key] = n;
        else _ignoredBodies.Remove(key);
        a.body?.ClearContactCache();
        b.body?.ClearContactCache();
    }
}
