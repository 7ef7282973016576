using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Empina.Engine.Physics;

// Filtering: which shape pairs may touch (broad phase, layer matrix, ignored pairs), and the narrow
// phase hook that turns trigger overlaps into records and combines materials.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- collision filtering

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
        if (a.dormant || b.dormant) return false;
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
        if (a.dormant || b.dormant) return false;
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
}
