using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Empina.Engine.Physics.PhysicsMath;

namespace Empina.Engine.Physics;

/// <summary>
/// Shape casts and overlap pushes: what a character moving by itself needs to slide along the world
/// instead of through it.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The cast filters read these (queries run on the game thread, one at a time).
    private int _cMask;
    private bool _cTriggers;
    private Rigidbody? _cIgnore;
    private DynamicTree.SweepCastFilterPre? _castPre;
    private DynamicTree.SweepCastFilterPost? _castPost;
    // Sized for a capsule among the triangles of dense city meshes, so a first close pass does not grow it.
    private readonly List<IDynamicTreeProxy> _castCandidates = new(1024);

    private bool CastAccept(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        return c != null && !c.dormant && ((_cMask >> c.gameObject.layer) & 1) != 0 && (_cTriggers || !c.isTrigger) &&
               (_cIgnore == null || c.owner != _cIgnore);
    }

    // Touching at the start is reported with a zero distance; keep it so the caller can push out.
    private static bool CastKeep(DynamicTree.SweepCastResult result) => true;

    /// <summary>
    /// The first hit of a capsule from <paramref name="point1"/> to <paramref name="point2"/> (its two
    /// end-sphere centres) moved along <paramref name="direction"/> up to <paramref name="maxDistance"/>.
    /// A capsule that starts overlapping reports distance 0 and a zero normal.
    /// </summary>
    public bool CastCapsule(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance,
        int layerMask, bool hitTriggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (_jw == null || !(len > 1e-12f) || !(maxDistance >= 0f) || !(radius > 0f)) return false;
        Vector3 dir = direction / len;
        Vector3 axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        Quaternion q = half > 1e-6f ? FromTo(Vector3.UnitY, axis / (2f * half)) : Quaternion.Identity;
        Vector3 centre = (point1 + point2) * 0.5f;
        _cMask = layerMask;
        _cTriggers = hitTriggers;
        _cIgnore = ignore;
        _castPre ??= CastAccept;
        _castPost ??= CastKeep;
        JQuaternion jq = J(q);
        JVector jp = J(centre), jd = J(dir);
        float max = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        bool found = _jw.DynamicTree.SweepCastCapsule(radius, half, in jq, in jp, in jd, max, _castPre, _castPost,
            out var proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        _cIgnore = null;
        var c = found && proxy != null ? OwnerOf(proxy) : null;
        if (c == null) return false;
        // Jitter's normal points from the moving shape to the one hit; ours points out of the surface.
        hit = new RaycastHit
        {
            point = V(pointB), normal = -V(normal), distance = lambda, collider = c,
            triangleIndex = proxy is MeshTriangleShape t ? t.Index : -1,
        };
        return true;
    }

    /// <summary>The first hit of a sphere moved along <paramref name="direction"/>; see <see cref="CastCapsule"/>.</summary>
    public bool CastSphere(Vector3 center, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers,
        Rigidbody? ignore, out RaycastHit hit) =>
        CastCapsule(center, center, radius, direction, maxDistance, layerMask, hitTriggers, ignore, out hit);

    /// <summary>
    /// The smallest move that takes a capsule out of everything it overlaps, worked out one collider at
    /// a time (deepest first is not needed: a few rounds by the caller settle corners). Returns how many
    /// colliders it was pushed out of. With <paramref name="skipMoving"/>, bodies the simulation moves
    /// are left out: they get out of the way themselves.
    /// </summary>
    public int PushOutCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask, Rigidbody? ignore, out Vector3 push,
        bool skipMoving = false)
    {
        push = Vector3.Zero;
        if (_jw == null || !(radius > 0f)) return 0;
        Vector3 axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        Quaternion q = half > 1e-6f ? FromTo(Vector3.UnitY, axis / (2f * half)) : Quaternion.Identity;
        Vector3 centre = (point1 + point2) * 0.5f;
        // A support-mapped value, not a shape object: nothing is allocated per push.
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        Vector3 ext = new Vector3(radius) + PhysicsMath.Abs(axis) * 0.5f;
        var box = new JBoundingBox(J(centre - ext), J(centre + ext));
        _cMask = layerMask;
        _cTriggers = false;
        _cIgnore = ignore;
        _castCandidates.Clear();
        _jw.DynamicTree.Query(_castCandidates, in box);
        JQuaternion qa = J(q);
        int count = 0;
        for (int i = 0; i < _castCandidates.Count; i++)
        {
            var proxy = _castCandidates[i];
            if (!CastAccept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody == null) continue;
            if (skipMoving && OwnerOf(proxy)!.owner is { isKinematic: false }) continue;
            JQuaternion qb = shape.RigidBody.Orientation;
            JVector pb = shape.RigidBody.Position;
            JVector pa = J(centre + push);
            if (!NarrowPhase.MprEpa(in capsule, in shape, in qa, in qb, in pa, in pb,
                    out _, out _, out JVector n, out float depth) || !(depth > 0f)) continue;
            // n points from the capsule into the other shape: move the other way by the depth.
            push -= V(n) * depth;
            count++;
        }
        _castCandidates.Clear();
        _cIgnore = null;
        return count;
    }
}

public static partial class Physics
{
    /// <summary>
    /// The first hit of a capsule (end-sphere centres <paramref name="point1"/>, <paramref name="point2"/>)
    /// swept along <paramref name="direction"/>, skipping <paramref name="ignoreBody"/>'s colliders.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, Rigidbody? ignoreBody = null)
    {
        var w = PhysicsWorld.Current;
        bool triggers = queryTriggerInteraction == QueryTriggerInteraction.Collide ||
                        (queryTriggerInteraction == QueryTriggerInteraction.UseGlobal && w.queriesHitTriggers);
        return w.CastCapsule(point1, point2, radius, direction, maxDistance, layerMask, triggers, ignoreBody, out hitInfo);
    }

    /// <summary>The first hit of a sphere swept along <paramref name="direction"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, Rigidbody? ignoreBody = null) =>
        CapsuleCast(origin, origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction, ignoreBody);
}
