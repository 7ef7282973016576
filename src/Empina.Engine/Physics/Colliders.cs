using System.Numerics;
using System.Runtime.CompilerServices;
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

    internal override bool IsShapeSet => !_convex;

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

    // Jitter's triangle mesh (the triangles with their neighbours) depends only on the mesh and the scale and is only read
    // once made, so every world shares one per mesh: a city built again, or ahead in the background, finds it made. Arrays
    // swapped or a version bumped make it again.
    private sealed record PreparedTriangles(int Version, Vector3[] Vertices, int[] Indices, Vector3 Scale, TriangleMesh Triangles);
    private static readonly ConditionalWeakTable<Mesh, PreparedTriangles> Prepared = new();

    private static TriangleMesh TrianglesOf(Mesh source, Vector3 scale)
    {
        if (Prepared.TryGetValue(source, out var p) && p.Version == source.version && p.Scale == scale &&
            ReferenceEquals(p.Vertices, source.vertices) && ReferenceEquals(p.Indices, source.triangles)) return p.Triangles;
        var verts = new JVector[source.vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = PhysicsMath.J(source.vertices[i] * scale);
        int count = source.triangles.Length / 3 * 3;
        var mesh = new TriangleMesh(verts, source.triangles.AsSpan(0, count), ignoreDegenerated: true);
        Prepared.AddOrUpdate(source, new PreparedTriangles(source.version, source.vertices, source.triangles, scale, mesh));
        return mesh;
    }

    internal override RigidBodyShape[]? CreateShapeSet(Vector3 scale)
    {
        if (_mesh == null || _mesh.triangles.Length < 3) return null;
        var mesh = TrianglesOf(_mesh, scale);
        int n = mesh.Indices.Length;
        if (n == 0) return null;
        var shapes = new RigidBodyShape[n];
        for (int i = 0; i < n; i++) shapes[i] = new MeshTriangleShape(this, mesh, i);
        return shapes;
    }
}

/// <summary>
/// Many solid boxes as one static collider, each a unit cube placed by a matrix in the collider's frame (scaled with
/// the object). A static mesh collider registers every triangle as a shape of its own; a box here is one shape for
/// the twelve triangles of its faces, and solid, so nothing can end up inside it. A box whose placement shears it
/// collides as the hull of its corners. On a body it collides as the hull of every corner.
/// </summary>
public sealed class BoxSetCollider : Collider
{
    private Matrix4x4[] _boxes = Array.Empty<Matrix4x4>();
    private bool _warned;

    /// <summary>The boxes: the unit cube round the origin, placed by each matrix. Set a new array to change them.</summary>
    public Matrix4x4[] boxes { get => _boxes; set { _boxes = value ?? Array.Empty<Matrix4x4>(); ShapeChanged(); } }

    internal override bool IsShapeSet => true;

    internal override RigidBodyShape[]? CreateShapeSet(Vector3 scale)
    {
        if (_boxes.Length == 0) return null;
        var shapes = new List<RigidBodyShape>(_boxes.Length);
        var scaling = Matrix4x4.CreateScale(scale);
        foreach (var box in _boxes)
            if (BoxShapeOf(box * scaling) is { } shape) shapes.Add(shape);
        return shapes.Count > 0 ? shapes.ToArray() : null;
    }

    private ColliderShape? BoxShapeOf(Matrix4x4 m)
    {
        var ex = new Vector3(m.M11, m.M12, m.M13);
        var ey = new Vector3(m.M21, m.M22, m.M23);
        var ez = new Vector3(m.M31, m.M32, m.M33);
        var centre = m.Translation;
        float lx = ex.Length(), ly = ey.Length(), lz = ez.Length();
        if (!(lx > 0f) || !(ly > 0f) || !(lz > 0f)) return null;
        const float square = 1e-4f;
        bool orthogonal = MathF.Abs(Vector3.Dot(ex, ey)) <= square * lx * ly && MathF.Abs(Vector3.Dot(ey, ez)) <= square * ly * lz &&
                          MathF.Abs(Vector3.Dot(ex, ez)) <= square * lx * lz;
        if (!orthogonal) return new ColliderShape(this, Hull(m), JVector.Zero, JMatrix.Identity);
        ex /= lx;
        ey /= ly;
        ez /= lz;
        // A mirrored placement is the same box turned the other way along one axis.
        if (Vector3.Dot(Vector3.Cross(ex, ey), ez) < 0f) ez = -ez;
        var turn = new Matrix4x4(ex.X, ex.Y, ex.Z, 0f, ey.X, ey.Y, ey.Z, 0f, ez.X, ez.Y, ez.Z, 0f, 0f, 0f, 0f, 1f);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(turn));
        return new ColliderShape(this, new BoxShape(lx, ly, lz), PhysicsMath.J(centre), PhysicsMath.M(q));
    }

    private static PointCloudShape Hull(Matrix4x4 m)
    {
        var corners = new JVector[8];
        for (int i = 0; i < 8; i++)
            corners[i] = PhysicsMath.J(Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m));
        return new PointCloudShape(corners);
    }

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (_boxes.Length == 0) return null;
        if (!_warned)
        {
            _warned = true;
            Debug.LogWarning($"{name}: a box set on a body uses the hull of its boxes.");
        }
        var scaling = Matrix4x4.CreateScale(scale);
        var pts = new JVector[_boxes.Length * 8];
        for (int b = 0; b < _boxes.Length; b++)
        {
            var m = _boxes[b] * scaling;
            for (int i = 0; i < 8; i++)
                pts[b * 8 + i] = PhysicsMath.J(Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m));
        }
        try { return new PointCloudShape(pts); }
        catch (ArgumentException) { return null; }
        catch (InvalidOperationException) { return null; }
    }
}
