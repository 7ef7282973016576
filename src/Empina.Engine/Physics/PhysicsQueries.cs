using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Empina.Engine.Physics.PhysicsMath;

namespace Empina.Engine.Physics;

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>Triangle of a mesh collider that was hit, or −1.</summary>
    public int triangleIndex;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The hit body's transform, or the collider's when it is static.</summary>
    public readonly Transform transform => rigidbody?.transform ?? collider.transform;
}

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.queriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

public sealed partial class PhysicsWorld
{
    // Query parameters read by the cached filter delegates (queries run on the game thread, one at a time).
    private int _qMask;
    private bool _qTriggers;
    private Rigidbody? _qIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost = RayPost;
    // Sized for the most triangles a probe ray passes near in the city, so queries never grow it.
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private readonly Collider[] _one = new Collider[1];

    private Rigidbody?[]? _qIgnoreMany;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost = SweepPost;

    private bool Accept(Collider? c) =>
        c != null && !c.dormant && ((_qMask >> c.gameObject.layer) & 1) != 0 && (_qTriggers || !c.isTrigger) &&
        (_qIgnore == null || c.owner != _qIgnore) && !IgnoredByMany(c);

    private bool IgnoredByMany(Collider c)
    {
        var many = _qIgnoreMany;
        if (many == null) return false;
        var owner = c.owner;
        if (owner == null) return false;
        for (int i = 0; i < many.Length; i++) if (many[i] == owner) return true;
        return false;
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(OwnerOf(proxy));

    // As with rays: a sphere that starts overlapping a shape does not hit it.
    private static bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// The first collider a box (<paramref name="halfExtents"/>, turned by <paramref name="orientation"/>)
    /// meets moving from <paramref name="center"/> along <paramref name="direction"/> within maxDistance;
    /// shapes it starts inside are passed through, and the colliders of the bodies in
    /// <paramref name="ignore"/> are skipped.
    /// </summary>
    public bool CastBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance, int layerMask,
        bool hitTriggers, Rigidbody?[]? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (_jw == null || !(len > 1e-12f) || !(maxDistance > 0f)) return false;
        Vector3 dir = direction / len;
        _qMask = layerMask;
        _qTriggers = hitTriggers;
        _qIgnore = null;
        _qIgnoreMany = ignore;
        JVector o = J(center), d = J(dir), he = J(halfExtents);
        var q = J(orientation);
        bool found = _jw.DynamicTree.SweepCastBox(in he, in q, in o, in d, maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        _qIgnoreMany = null;
        var c = found && proxy != null ? OwnerOf(proxy) : null;
        if (c == null) return false;
        hit = new RaycastHit
        {
            point = V(pointB), normal = V(normal), distance = lambda, collider = c,
            triangleIndex = proxy is MeshTriangleShape t ? t.Index : -1,
        };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(OwnerOf(proxy));

    // A zero hit distance means the ray starts inside that shape: ignore it and look further.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>The nearest hit along the ray within maxDistance. With ignore set, that body's colliders are skipped.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore,
        out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (_jw == null || !(len > 1e-12f) || !(maxDistance > 0f)) return false;
        Vector3 dir = direction / len;
        _qMask = layerMask;
        _qTriggers = hitTriggers;
        _qIgnore = ignore;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = _jw.DynamicTree.RayCast(J(origin), J(dir), max, _rayPre, _rayPost, out var proxy, out JVector normal, out float lambda);
        _qIgnore = null;
        var c = found && proxy != null ? OwnerOf(proxy) : null;
        if (c == null) return false;
        hit = new RaycastHit
        {
            point = origin + dir * lambda, normal = V(normal), distance = lambda, collider = c,
            triangleIndex = proxy is MeshTriangleShape t ? t.Index : -1,
        };
        return true;
    }

    /// <summary>Every collider the ray hits (nearest hit of each), nearest first; as many as fit in results.</summary>
    public int CastRayAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, bool hitTriggers)
    {
        float len = direction.Length();
        if (_jw == null || results.Length == 0 || !(len > 1e-12f) || !(maxDistance > 0f)) return 0;
        Vector3 dir = direction / len;
        _qMask = layerMask;
        _qTriggers = hitTriggers;
        _qIgnore = null;
        JVector o = J(origin), d = J(dir);
        _candidates.Clear();
        _jw.DynamicTree.Query(_candidates, in o, in d);
        int count = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            var c = OwnerOf(proxy);
            if (!Accept(c) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(in o, in d, out JVector n, out float lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
            var h = new RaycastHit
            {
                point = origin + dir * lambda, normal = V(n), distance = lambda, collider = c!,
                triangleIndex = proxy is MeshTriangleShape t ? t.Index : -1,
            };
            int same = -1, farthest = -1;
            for (int k = 0; k < count; k++)
            {
                if (results[k].collider == c) same = k;
                if (farthest < 0 || results[k].distance > results[farthest].distance) farthest = k;
            }
            if (same >= 0) { if (lambda < results[same].distance) results[same] = h; }
            else if (count < results.Length) results[count++] = h;
            else if (lambda < results[farthest].distance) results[farthest] = h;
        }
        _candidates.Clear();
        for (int i = 1; i < count; i++)
        {
            var x = results[i];
            int k = i - 1;
            while (k >= 0 && results[k].distance > x.distance) { results[k + 1] = results[k]; k--; }
            results[k + 1] = x;
        }
        return count;
    }

    /// <summary>Colliders overlapping a sphere, each once, as many as fit in results.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, bool hitTriggers)
    {
        if (_jw == null || results.Length == 0) return 0;
        radius = MathF.Max(radius, 1e-5f);
        _qMask = layerMask;
        _qTriggers = hitTriggers;
        _qIgnore = null;
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        _candidates.Clear();
        _jw.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector pc = J(center);
        int count = 0;
        for (int i = 0; i < _candidates.Count && count < results.Length; i++)
        {
            var proxy = _candidates[i];
            var c = OwnerOf(proxy);
            if (!Accept(c) || proxy is not RigidBodyShape shape || shape.RigidBody == null) continue;
            if (Array.IndexOf(results, c, 0, count) >= 0) continue;
            JQuaternion qb = shape.RigidBody.Orientation;
            JVector pb = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in qb, in pc, in pb)) results[count++] = c!;
        }
        _candidates.Clear();
        return count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        int n = OverlapSphere(center, radius, _one, layerMask, hitTriggers);
        _one[0] = null!;
        return n > 0;
    }
}

/// <summary>Queries and settings of the physics of the world running on this thread.</summary>
public static partial class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsWorld W => PhysicsWorld.Current;

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    /// <summary>Whether queries that do not say hit trigger colliders (default yes).</summary>
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    private static bool Triggers(PhysicsWorld w, QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && w.queriesHitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        return w.CastRay(origin, direction, maxDistance, layerMask, Triggers(w, queryTriggerInteraction), null, out _);
    }

    /// <summary>The nearest hit along the ray. A collider the ray starts inside is not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        return w.CastRay(origin, direction, maxDistance, layerMask, Triggers(w, queryTriggerInteraction), null, out hitInfo);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A probe for a body's own use (a vehicle's ground rays): skips every collider of
    /// <paramref name="ignoreBody"/> and every trigger volume.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, Rigidbody? ignoreBody) =>
        W.CastRay(origin, direction, maxDistance, layerMask, false, ignoreBody, out hitInfo);

    /// <summary>
    /// Sweeps a box along a direction: the first collider it touches within maxDistance (how far its
    /// centre travelled). Shapes it starts inside and the colliders of the bodies in
    /// <paramref name="ignoreBodies"/> are not hit.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation,
        float maxDistance, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody?[]? ignoreBodies = null)
    {
        var w = W;
        return w.CastBox(center, halfExtents, orientation, direction, maxDistance, layerMask, Triggers(w, queryTriggerInteraction), ignoreBodies, out hitInfo);
    }

    /// <summary>All colliders along the ray (nearest hit of each, nearest first) into a caller's array; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        return w.CastRayAll(origin, direction, results, maxDistance, layerMask, Triggers(w, queryTriggerInteraction));
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders overlapping a sphere into a caller's array (no allocation); returns the count.</summary>
    public static int OverlapSphere(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        return w.OverlapSphere(position, radius, results, layerMask, Triggers(w, queryTriggerInteraction));
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(position, radius, results, layerMask, queryTriggerInteraction);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        return w.CheckSphere(position, radius, layerMask, Triggers(w, queryTriggerInteraction));
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => W.IgnoreCollision(collider1, collider2, ignore);
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => W.GetIgnoreCollision(collider1, collider2);
}
