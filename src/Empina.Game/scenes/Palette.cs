using System.Collections.Concurrent;
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;

namespace Empina.Game.Scenes;

/// <summary>
/// Materials and procedural textures shared by the bikes, the city and the showroom. Everything here is
/// made once per process: renderers share these instances so the backend uploads each texture once.
/// </summary>
public static class Palette
{
    // ------------------------------------------------------------------ bike materials

    private static readonly ConcurrentDictionary<(Color colour, float smooth), Material> Paints = new();

    /// <summary>A glossy paint of the given colour; the same colour always gives the same instance.</summary>
    public static Material Paint(Color colour, float smoothness = 0.7f) =>
        Paints.GetOrAdd((colour, smoothness), k => new Material(k.colour, "Paint") { smoothness = k.smooth });

    /// <summary>Plastics, frame and trim: white so the vertex colours carry the real colour.</summary>
    public static readonly Material Trim = new(Color.White, "Trim") { smoothness = 0.3f };
    /// <summary>Chrome, alloy and steel, told apart by vertex colour.</summary>
    public static readonly Material Metal = new(Color.White, "Metal") { smoothness = 0.9f };
    public static readonly Material Rubber = new(new Color(0.055f, 0.055f, 0.06f), "Rubber") { smoothness = 0.08f };
    public static readonly Material HeadLamp = new(new Color(1f, 0.98f, 0.9f), "HeadLamp")
    { emission = new Color(0.85f, 0.83f, 0.72f), smoothness = 0.95f };
    public static readonly Material TailLamp = new(new Color(0.75f, 0.06f, 0.05f), "TailLamp")
    { emission = new Color(0.42f, 0.02f, 0.02f), smoothness = 0.9f };

    public static readonly Color FrameBlack = new(0.07f, 0.07f, 0.08f);
    public static readonly Color PlasticBlack = new(0.11f, 0.11f, 0.12f);
    public static readonly Color Chrome = new(0.86f, 0.87f, 0.9f);
    public static readonly Color Alloy = new(0.62f, 0.63f, 0.65f);
    public static readonly Color DarkSteel = new(0.26f, 0.27f, 0.29f);
    public static readonly Color Amber = new(1f, 0.55f, 0.08f);
    public static readonly Color PlateWhite = new(0.95f, 0.95f, 0.93f);
    public static readonly Color PlateBlue = new(0.06f, 0.2f, 0.6f);
    public static readonly Color SmokedGlass = new(0.16f, 0.2f, 0.26f);
    public static readonly Color MirrorGlass = new(0.65f, 0.72f, 0.8f);

    // ------------------------------------------------------------------ city materials

    public static readonly Material Asphalt = Textured("Asphalt", MakeAsphalt(), 0.15f);
    public static readonly Material Markings = new(Color.White, "Markings") { smoothness = 0.3f };
    public static readonly Material Sidewalk = Textured("Sidewalk", MakeSidewalk(), 0.2f);
    /// <summary>Black-and-white wave mosaic of the squares (pedra portuguesa).</summary>
    public static readonly Material StonePavement = Textured("StonePavement", MakeStonePavement(), 0.25f);
    /// <summary>Walls, windows, shop fronts and roofs: one atlas, tinted per building by vertex colour.</summary>
    public static readonly Material Facade = Textured("Facade", CityAtlas.Make(), 0.15f);
    /// <summary>Trees, tanks, awnings, benches and poles: plain, coloured by vertex.</summary>
    public static readonly Material Props = new(Color.White, "Props") { smoothness = 0.2f };
    public static readonly Material LampGlow = new(new Color(1f, 0.93f, 0.75f), "LampGlow")
    { emission = new Color(0.9f, 0.78f, 0.5f), smoothness = 0.5f };
    public static readonly Material Grass = Textured("Grass", MakeGrass(), 0.05f);
    public static readonly Material Dirt = Textured("Dirt", MakeDirt(), 0.05f);

    // ------------------------------------------------------------------ showroom materials

    public static readonly Material ShowroomFloor = Textured("ShowroomFloor", MakeFloorTiles(), 0.85f);
    public static readonly Material ShowroomWall = new(Color.White, "ShowroomWall") { smoothness = 0.35f };
    public static readonly Material GlowWhite = Glow("GlowWhite", new Color(0.9f, 0.95f, 1f));
    public static readonly Material GlowGreen = Glow("GlowGreen", new Color(0.1f, 0.85f, 0.35f));
    public static readonly Material GlowYellow = Glow("GlowYellow", new Color(1f, 0.82f, 0.1f));

    private static Material Textured(string name, Texture2D tex, float smoothness) =>
        new(Color.White, name) { mainTexture = tex, smoothness = smoothness };

    private static Material Glow(string name, Color c) => new(c, name) { emission = c * 0.9f, smoothness = 0.6f };

    // ------------------------------------------------------------------ procedural textures

    /// <summary>Deterministic 0…1 value for an integer lattice point.</summary>
    internal static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise that wraps every <paramref name="period"/> cells, so textures tile.</summary>
    internal static float TileNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return Maths.LerpUnclamped(Maths.LerpUnclamped(a, b, fx), Maths.LerpUnclamped(c, d, fx), fy);
    }

    private static Texture2D MakeAsphalt()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = "Asphalt" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = 0.25f + 0.05f * TileNoise(x / 16f, y / 16f, 8, 1) + 0.04f * TileNoise(x / 4f, y / 4f, 32, 2);
                float grain = Hash(x, y, 3);
                if (grain > 0.93f) v += 0.09f;       // light aggregate
                else if (grain < 0.05f) v -= 0.06f;  // pores
                t.SetPixel(x, y, new Color(v, v, v * 1.03f));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeSidewalk()
    {
        // Square concrete slabs, 4 per texture, with darker joints.
        const int n = 128;
        var t = new Texture2D(n, n) { name = "Sidewalk" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int slab = (x / 64) + 2 * (y / 64);
                float v = 0.7f + 0.05f * Hash(slab, 0, 5) + 0.05f * TileNoise(x / 8f, y / 8f, 16, 6) - 0.04f * Hash(x, y, 7);
                bool joint = x % 64 < 2 || y % 64 < 2;
                if (joint) v = 0.45f;
                t.SetPixel(x, y, new Color(v, v * 0.98f, v * 0.94f));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeStonePavement()
    {
        // Small stones laid in staggered rows; each stone takes the colour of the wave band at its centre,
        // which gives the stepped edges of a real mosaic. Periods divide the size so the pattern tiles.
        const int n = 256, stone = 8, band = 32;
        var t = new Texture2D(n, n) { name = "StonePavement" };
        var grout = new Color(0.42f, 0.4f, 0.37f);
        for (int y = 0; y < n; y++)
        {
            int row = y / stone;
            int shift = (int)(Hash(row, 0, 11) * stone);
            for (int x = 0; x < n; x++)
            {
                int sx = x + shift;
                int col = (sx / stone) % (n / stone);
                bool edge = sx % stone == 0 || y % stone == 0;
                if (edge) { t.SetPixel(x, y, grout); continue; }
                float cx = ((col + 0.5f) * stone - shift + n) % n, cy = (row + 0.5f) * stone;
                float wave = cy + 14f * MathF.Sin(cx / n * MathF.Tau * 2f);
                bool dark = ((int)MathF.Floor(wave / band) & 1) == 1;
                float jitter = 0.06f * Hash(col, row, 12);
                var c = dark ? new Color(0.1f + jitter, 0.1f + jitter, 0.11f + jitter)
                             : new Color(0.9f - jitter, 0.88f - jitter, 0.83f - jitter);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D MakeGrass()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = "Grass" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float k = TileNoise(x / 16f, y / 16f, 8, 21);
                float blade = Hash(x, y, 22) * 0.1f;
                float dry = TileNoise(x / 32f, y / 32f, 4, 23);
                var green = new Color(0.2f + blade, 0.42f + 0.12f * k + blade, 0.12f);
                var straw = new Color(0.45f, 0.45f, 0.2f);
                t.SetPixel(x, y, Color.Lerp(green, straw, Maths.Clamp01((dry - 0.6f) * 2f)));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeDirt()
    {
        // The red earth of unpaved verges.
        const int n = 128;
        var t = new Texture2D(n, n) { name = "Dirt" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float k = TileNoise(x / 16f, y / 16f, 8, 31) * 0.6f + TileNoise(x / 4f, y / 4f, 32, 32) * 0.4f;
                float pebble = Hash(x, y, 33) > 0.96f ? 0.12f : 0f;
                t.SetPixel(x, y, new Color(0.55f + 0.12f * k + pebble, 0.3f + 0.08f * k + pebble, 0.18f + 0.05f * k + pebble));
            }
        t.Apply();
        return t;
    }

    private static Texture2D MakeFloorTiles()
    {
        // Big polished porcelain tiles, alternating two greys, with thin light joints.
        const int n = 128;
        var t = new Texture2D(n, n) { name = "ShowroomFloor" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool alt = ((x / 64) + (y / 64)) % 2 == 0;
                float v = (alt ? 0.17f : 0.24f) + 0.03f * TileNoise(x / 10f, y / 10f, 12, 41);
                if (x % 64 == 0 || y % 64 == 0) v = 0.5f;
                t.SetPixel(x, y, new Color(v, v, v * 1.05f));
            }
        t.Apply();
        return t;
    }
}

/// <summary>
/// Collects geometry per key (a material or a material slot) and turns each key's share into one mesh,
/// so a group of static parts costs one draw per material. Parts are given in a reference space and
/// stored in the group's local space.
/// </summary>
internal sealed class PartSet<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, MeshBuilder> _builders = new();
    private readonly List<TKey> _order = new();
    private readonly Matrix4x4 _toLocal;

    public PartSet() : this(Matrix4x4.Identity) { }

    /// <param name="groupRest">Where the group sits in the reference space; parts are stored relative to it.</param>
    public PartSet(Matrix4x4 groupRest)
    {
        Matrix4x4.Invert(groupRest, out _toLocal);
    }

    public MeshBuilder For(TKey key)
    {
        if (!_builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            _builders[key] = b;
            _order.Add(key);
        }
        return b;
    }

    public void Add(TKey key, Mesh mesh, Matrix4x4 placement, Color? tint = null) =>
        // Always tinting keeps the vertex-colour channel, so white-based materials show the part colour.
        For(key).Append(mesh, placement * _toLocal, tint ?? Color.White);

    /// <summary>One mesh per key, in the order the keys were first used.</summary>
    public List<(TKey key, Mesh mesh)> Build(string name)
    {
        var list = new List<(TKey, Mesh)>();
        foreach (var k in _order)
        {
            var b = _builders[k];
            if (b.VertexCount == 0) continue;
            DropCollapsed(b);
            var mesh = b.ToMesh($"{name}.{(k is Material mat ? mat.name : k.ToString())}");
            // Quads added straight to the builder carry colours too; keep them even if nothing was tinted.
            mesh.colors = b.Colors.ToArray();
            list.Add((k, mesh));
        }
        return list;
    }

    /// <summary>
    /// Removes triangles with two corners in the same place (the poles of the spheres). They cover nothing,
    /// but once transformed their normals are noise and a renderer may take them for faces wound backwards.
    /// </summary>
    private static void DropCollapsed(MeshBuilder b)
    {
        const float same = 1e-9f; // squared distance: corners closer than ~0.03 mm
        var v = b.Vertices;
        var t = b.Triangles;
        int w = 0;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            Vector3 p = v[t[i]], q = v[t[i + 1]], r = v[t[i + 2]];
            if (Vector3.DistanceSquared(p, q) < same || Vector3.DistanceSquared(q, r) < same || Vector3.DistanceSquared(r, p) < same) continue;
            t[w] = t[i]; t[w + 1] = t[i + 1]; t[w + 2] = t[i + 2];
            w += 3;
        }
        t.RemoveRange(w, t.Count - w);
    }
}

/// <summary>Unit shapes and placement helpers. The unit meshes are shared and never changed.</summary>
internal static class Shapes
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
