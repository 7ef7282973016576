using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Empina.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> (local space, scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = _center * scale;
        rotation = Quaternion.Identity;
        Vector3 s = PhysicsMath.Abs(_size * scale);
        if (s.X <= 0f || s.Y <= 0f || s.Z <= 0f) return null;
        return new BoxShape(PhysicsMath.J(s));
    }
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }

    /// <summary>Can change while running; the simulated sphere follows at once.</summary>
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = _center * scale;
        rotation = Quaternion.Identity;
        float r = MathF.Abs(_radius) * PhysicsMath.MaxComponent(PhysicsMath.Abs(scale));
        return r > 0f ? new SphereShape(r) : null;
    }
}

/// <summary>
/// A capsule along local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z); <see cref="height"/> is
/// the whole length including the round ends.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }

    public int direction
    {
        get => _direction;
        set
        {
            if (value < 0 || value > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = _center * scale;
        Vector3 s = PhysicsMath.Abs(scale);
        float along, across;
        switch (_direction)
        {
            case 0: along = s.X; across = MathF.Max(s.Y, s.Z); rotation = PhysicsMath.FromTo(Vector3.UnitY, Vector3.UnitX); break;
            case 2: along = s.Z; across = MathF.Max(s.X, s.Y); rotation = PhysicsMath.FromTo(Vector3.UnitY, Vector3.UnitZ); break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); rotation = Quaternion.Identity; break;
        }
        float r = MathF.Abs(_radius) * across;
        if (r <= 0f) return null;
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// Collides with the triangles of a mesh, scaled with the object. Static mesh colliders are one-sided
/// triangle soups (front faces wind clockwise seen from outside, as meshes do). A convex mesh collider
/// (or any mesh collider on a body: triangle soups have no volume) uses the hull of the vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    private bool _warned;

    public Mesh? sharedMesh { get => _mesh; set { if (_mesh == value) return; _mesh = value; ShapeChanged(); } }
    public bool convex { get => _convex; set { if (_convex == value) return; _convex = value; ShapeChanged(); } }

    internal override bool UsesTriangles => !_convex;

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (_mesh == null || _mesh.vertices.Length < 4) return null;
        if (!_convex && !_warned)
        {
            _warned = true;
            Debug.LogWarning($"{name}: a mesh collider on a body uses the convex hull of its mesh.");
        }
        var pts = new JVector[_mesh.vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = PhysicsMath.J(_mesh.vertices[i] * scale);
        try { return new PointCloudShape(pts); }
        catch (ArgumentException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    internal override RigidBodyShape[]? CreateTriangleShapes(Vector3 scale)
    {
        if (_mesh == null || _mesh.triangles.Length < 3) return null;
        var verts = new JVector[_mesh.vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = PhysicsMath.J(_mesh.vertices[i] * scale);
        int count = _mesh.triangles.Length / 3 * 3;
        var mesh = new TriangleMesh(verts, _mesh.triangles.AsSpan(0, count), ignoreDegenerated: true);
        int n = mesh.Indices.Length;
        if (n == 0) return null;
        var shapes = new RigidBodyShape[n];
        for (int i = 0; i < n; i++) shapes[i] = new MeshTriangleShape(this, mesh, i);
        return shapes;
    }
}
