using System.Collections.Concurrent;
using System.Numerics;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Rendering;

/// <summary>Unit shapes and placement helpers. The unit meshes are shared and never changed.</summary>
public static class Shapes
{
    private static readonly ConcurrentDictionary<string, Mesh> Cache = new();

    private static Mesh Cached(string key, Func<Mesh> make) => Cache.GetOrAdd(key, _ => make());

    public static Mesh Box => Cached("box", () => Primitives.Box(Vector3.One));
    /// <summary>An open triangular prism along y, unit size: a cheap bar for railings seen from any side.</summary>
    public static Mesh Prism => Cached("prism", MakePrism);
    /// <summary>Radius 1, height 1, along y.</summary>
    public static Mesh Cylinder(int segments = 16) => Cached("cyl" + segments, () => Primitives.Cylinder(1f, 1f, segments));
    /// <summary>Bottom radius 1, top radius <paramref name="topRatio"/>, height 1.</summary>
    public static Mesh Cone(float topRatio, int segments = 16) =>
        Cached($"cone{topRatio:0.###}_{segments}", () => Primitives.Cone(1f, topRatio, 1f, segments));
    public static Mesh Sphere(int segments = 16, int rings = 10) => Cached($"sph{segments}_{rings}", () => Primitives.Sphere(1f, segments, rings));
    public static Mesh Torus(float major, float minor, int segments = 32, int sides = 10) =>
        Cached($"tor{major:0.####}_{minor:0.####}_{segments}_{sides}", () => Primitives.Torus(major, minor, segments, sides));

    private static Mesh MakePrism()
    {
        var b = new MeshBuilder();
        var corners = new Vector3[3];
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3;
            corners[i] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 0.5f;
        }
        var h = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < 3; i++)
        {
            // Walking the corners in the opposite sense keeps each face wound clockwise from outside.
            Vector3 p = corners[(i + 1) % 3], q = corners[i];
            b.AddQuad(p - h, p + h, q + h, q - h, Vector2.One);
        }
        return b.ToMesh("Prism");
    }

    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(Vector3 position, Vector3 scale) => TRS(position, Quaternion.Identity, scale);

    /// <summary>Places a unit y-aligned shape so it spans <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Matrix4x4 Between(Vector3 from, Vector3 to, float width, float depth)
    {
        Vector3 d = to - from;
        float len = d.Length();
        var rot = len < 1e-6f ? Quaternion.Identity : Rotation.FromToRotation(Vector3.UnitY, d / len);
        return TRS((from + to) * 0.5f, rot, new Vector3(width, len, depth));
    }

    /// <summary>A round tube (unit cylinder) between two points.</summary>
    public static Matrix4x4 Tube(Vector3 from, Vector3 to, float radius) => Between(from, to, radius, radius);

    /// <summary>A box beam between two points whose cross-section keeps x as its width axis.</summary>
    public static Matrix4x4 Beam(Vector3 from, Vector3 to, float width, float height)
    {
        Vector3 d = to - from;
        float len = d.Length();
        // Lay the box's z along the beam and keep its x horizontal, so flat sides stay flat.
        var rot = Rotation.LookRotation(d / len, MathF.Abs(d.Y / len) > 0.98f ? Vector3.UnitZ : Vector3.UnitY);
        return TRS((from + to) * 0.5f, rot, new Vector3(width, height, len));
    }

    /// <summary>One section of a lofted hull: centre, half width (x) and half height (y).</summary>
    public readonly record struct Section(float Z, float Y, float HalfWidth, float HalfHeight);

    /// <summary>
    /// A closed hull through rounded-rectangle sections ordered by z (tanks, seats, fairings, body panels).
    /// <paramref name="squareness"/> 2 gives ellipses; larger values square the corners off.
    /// </summary>
    public static Mesh Loft(IReadOnlyList<Section> sections, float squareness = 3f, int sides = 20)
    {
        for (int i = 1; i < sections.Count; i++)
            if (sections[i].Z <= sections[i - 1].Z) throw new ArgumentException("loft sections must run along +z");
        var b = new MeshBuilder();
        float e = 2f / squareness;
        Vector3 Point(Section s, int j)
        {
            float a = MathF.Tau * j / sides;
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            return new Vector3(s.HalfWidth * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e), s.Y + s.HalfHeight * MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), e), s.Z);
        }
        int stride = sides + 1;
        foreach (var s in sections)
            for (int j = 0; j <= sides; j++) b.AddVertex(Point(s, j), Vector3.UnitY, new Vector2((float)j / sides, s.Z));
        for (int i = 0; i + 1 < sections.Count; i++)
            for (int j = 0; j < sides; j++)
            {
                int p00 = i * stride + j, p01 = p00 + 1, p10 = p00 + stride, p11 = p10 + 1;
                b.AddTriangle(p00, p01, p11);
                b.AddTriangle(p00, p11, p10);
            }
        int sideVerts = b.VertexCount;
        void Cap(Section s, bool front)
        {
            var n = front ? Vector3.UnitZ : -Vector3.UnitZ;
            int c = b.AddVertex(new Vector3(0, s.Y, s.Z), n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int j = 0; j <= sides; j++) b.AddVertex(Point(s, j), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j < sides; j++)
                if (front) b.AddTriangle(c, first + j, first + j + 1);
                else b.AddTriangle(c, first + j + 1, first + j);
        }
        Cap(sections[^1], true);
        Cap(sections[0], false);
        var m = b.ToMesh("Loft");
        // Smooth side normals from the ring faces; the caps keep their flat normals.
        var capNormals = m.normals[sideVerts..];
        m.RecalculateNormals();
        Array.Copy(capNormals, 0, m.normals, sideVerts, capNormals.Length);
        // The seam column exists twice; give both copies the same normal so no crease shows.
        for (int i = 0; i < sections.Count; i++)
        {
            int a = i * stride, z = a + sides;
            var n = Maths.Normalized(m.normals[a] + m.normals[z]);
            m.normals[a] = n; m.normals[z] = n;
        }
        return m;
    }

    /// <summary>
    /// A curved strip (mudguard) around a centre in the y–z plane. Angles are degrees from straight up,
    /// positive toward +z.
    /// </summary>
    public static void Arc<TKey>(PartSet<TKey> parts, TKey slot, Vector3 centre, float radius,
        float fromDeg, float toDeg, float width, float thickness, Color tint, int pieces = 10) where TKey : notnull
    {
        for (int i = 0; i < pieces; i++)
        {
            float a0 = (fromDeg + (toDeg - fromDeg) * i / pieces) * Maths.Deg2Rad;
            float a1 = (fromDeg + (toDeg - fromDeg) * (i + 1) / pieces) * Maths.Deg2Rad;
            var p0 = centre + new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var p1 = centre + new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * radius;
            // Overlap pieces slightly so the outer edge has no cracks.
            Vector3 d = (p1 - p0) * 0.08f;
            parts.Add(slot, Box, Beam(p0 - d, p1 + d, width, thickness), tint);
        }
    }
}
