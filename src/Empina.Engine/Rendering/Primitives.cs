using System.Numerics;

namespace Empina.Engine.Rendering;

/// <summary>Meshes built in code: unit-sized by default, centred on the origin.</summary>
public static class Primitives
{
    /// <summary>Box with the given size, centred on the origin.</summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 0f)
    {
        var b = new MeshBuilder();
        Vector3 h = size * 0.5f;
        // Each face: corners clockwise seen from outside.
        void Face(Vector3 n, Vector3 u, Vector3 v, float w, float hgt)
        {
            // u = face's right, v = face's up, seen from outside along -n.
            Vector3 c = n;
            Vector3 a = c - u - v, bb = c - u + v, cc = c + u + v, d = c + u - v;
            Vector2 s = uvPerMetre > 0 ? new Vector2(w * uvPerMetre, hgt * uvPerMetre) : Vector2.One;
            b.AddQuad(a, bb, cc, d, s);
        }
        Vector3 ax = new(h.X, 0, 0), ay = new(0, h.Y, 0), az = new(0, 0, h.Z);
        Face(az, -ax, ay, size.X, size.Y);   // +z face: seen from +z, right is -x
        Face(-az, ax, ay, size.X, size.Y);   // -z
        Face(ax, az, ay, size.Z, size.Y);    // +x: seen from +x, right is +z
        Face(-ax, -az, ay, size.Z, size.Y);  // -x
        Face(ay, ax, az, size.X, size.Z);    // +y: seen from above, right +x, up +z
        Face(-ay, ax, -az, size.X, size.Z);  // -y
        return b.ToMesh("Box");
    }

    public static Mesh Cube() => Box(Vector3.One);

    /// <summary>Flat plane facing +y, width along x and depth along z.</summary>
    public static Mesh Plane(float width, float depth, float uvPerMetre = 0f)
    {
        var b = new MeshBuilder();
        float x = width / 2, z = depth / 2;
        Vector2 s = uvPerMetre > 0 ? new Vector2(width * uvPerMetre, depth * uvPerMetre) : Vector2.One;
        b.AddQuad(new Vector3(-x, 0, -z), new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, 0, -z), s);
        return b.ToMesh("Plane");
    }

    /// <summary>Cylinder along y with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) => Cone(radius, radius, height, segments);

    /// <summary>Truncated cone along y (bottom radius r0, top radius r1), with caps.</summary>
    public static Mesh Cone(float r0, float r1, float height, int segments = 24)
    {
        var b = new MeshBuilder();
        float y0 = -height / 2, y1 = height / 2;
        float slope = (r0 - r1) / height;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float cx = MathF.Sin(a), cz = MathF.Cos(a);
            var n = Vector3.Normalize(new Vector3(cx, slope, cz));
            b.AddVertex(new Vector3(cx * r0, y0, cz * r0), n, new Vector2((float)i / segments, 0));
            b.AddVertex(new Vector3(cx * r1, y1, cz * r1), n, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            b.AddTriangle(a0, b1, a1);
            b.AddTriangle(a0, b0, b1);
        }
        Cap(b, r1, y1, true, segments);
        Cap(b, r0, y0, false, segments);
        return b.ToMesh("Cylinder");
    }

    private static void Cap(MeshBuilder b, float r, float y, bool top, int segments)
    {
        if (r <= 0f) return;
        var n = top ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            b.AddVertex(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r), n,
                new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        // The rim runs from +z toward +x, counter-clockwise seen from above: (centre, i, i + 1) faces up.
        for (int i = 0; i < segments; i++)
        {
            if (top) b.AddTriangle(c, first + i, first + i + 1);
            else b.AddTriangle(c, first + i + 1, first + i);
        }
    }

    /// <summary>UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = MathF.PI * v;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float th = MathF.Tau * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(n * radius, n, new Vector2(u, 1 - v));
            }
        }
        Grid(b, 0, segments, rings);
        return b.ToMesh("Sphere");
    }

    /// <summary>Capsule along y: total height includes both hemispheres.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 20, int capRings = 8)
    {
        var b = new MeshBuilder();
        float half = MathF.Max(0f, height / 2 - radius);
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // Rings 0..capRings: top cap; capRings+1..: bottom cap (the straight part joins the two).
            bool topHalf = r <= capRings;
            float t = topHalf ? (float)r / capRings * 0.5f : 0.5f + (float)(r - capRings - 1) / capRings * 0.5f;
            float phi = MathF.PI * t;
            float yOff = topHalf ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float th = MathF.Tau * u;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(n * radius + new Vector3(0, yOff, 0), n, new Vector2(u, 1 - (float)r / rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.ToMesh("Capsule");
    }

    /// <summary>Torus around the y axis (a tyre lying flat; rotate it to stand up).</summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int segments = 32, int sides = 12)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float u = (float)i / segments, a = MathF.Tau * u;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (int j = 0; j <= sides; j++)
            {
                float v = (float)j / sides, p = MathF.Tau * v;
                var n = dir * MathF.Cos(p) + Vector3.UnitY * MathF.Sin(p);
                b.AddVertex(dir * majorRadius + n * minorRadius, n, new Vector2(u, v));
            }
        }
        // j climbs the outside of the tube (+y), i goes round the ring toward +x: (a, c, d) faces out.
        int stride = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * stride + j, bb = a + stride, c = bb + 1, d = a + 1;
                b.AddTriangle(a, c, d);
                b.AddTriangle(a, bb, c);
            }
        return b.ToMesh("Torus");
    }

    private static void Grid(MeshBuilder b, int start, int segments, int rings)
    {
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // bb is a ring further down, d a step round toward +x: (a, bb, c) faces out.
                int a = start + r * stride + s, bb = a + stride, c = bb + 1, d = a + 1;
                b.AddTriangle(a, bb, c);
                b.AddTriangle(a, c, d);
            }
    }
}
