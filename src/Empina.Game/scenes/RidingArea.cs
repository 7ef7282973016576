using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;

namespace Empina.Game.Scenes;

/// <summary>
/// What the bike rides on: the city's static geometry as colliders, and a practice area in the
/// plaza with ramps for air time, a roundabout island and a wall.
/// </summary>
public static class RidingArea
{
    private static readonly Material Concrete = new(Color.FromHex(0xB9B4AA), "Concrete") { smoothness = 0.1f };
    private static readonly Material RampPaint = new(Color.FromHex(0xE8A33B), "RampPaint") { smoothness = 0.15f };
    private static readonly Material Island = new(Color.FromHex(0x4E8F3A), "Island");

    /// <summary>The tag of hard road surfaces: a bike's tail scraping them throws sparks.</summary>
    public const string PavementTag = "Pista";

    private static bool IsPavement(Material? m) =>
        m == Palette.Asphalt || m == Palette.Sidewalk || m == Palette.StonePavement || m == Concrete || m == RampPaint;

    /// <summary>
    /// Whether a city piece of this material collides as its own triangles. Road paint is a skin on the asphalt: as a
    /// collider it is a 12 mm step that kicks a tyre at speed into a wheelie. A building's far box is a picture of it;
    /// its walls collide.
    /// </summary>
    internal static bool CollidesAsMesh(Material? m) => m != Palette.Markings && City.CityFar.BandOf(m!) != DistanceBand.Far;

    /// <summary>
    /// Pavement slabs (the kerbs) collide as their box with the top edges bevelled: a square 15 cm step stops a 31 cm
    /// tyre dead, while a real kerb's worn edge rolls up at walking pace.
    /// </summary>
    internal static bool IsSlab(Material? m) => m == Palette.Sidewalk || m == Palette.StonePavement;

    /// <summary>Every static renderer of the city but its road paint gets a matching static mesh collider.</summary>
    public static int AddCityColliders(GameObject city)
    {
        var renderers = new List<MeshRenderer>();
        city.GetComponentsInChildren(renderers, includeInactive: true);
        int n = 0;
        foreach (var r in renderers)
        {
            if (!r.isStatic || r.mesh == null || !CollidesAsMesh(r.sharedMaterial)) continue;
            // A piece drawn in cells collides as one whole on the piece, so no seam lies across the road; the piece
            // keeps only what that needs (its box for a slab), nothing when it has a stand-in collider of its own.
            var whole = r.transform.parent?.GetComponent<MeshFilter>();
            var owner = whole != null ? whole.gameObject : r.gameObject;
            if (owner.GetComponent<Collider>() != null) continue;
            var mesh = whole != null ? whole.sharedMesh : r.mesh;
            if (mesh == null) continue;
            bool slab = IsSlab(r.sharedMaterial);
            if (!slab && mesh.triangles.Length == 0) continue;
            owner.AddComponent<MeshCollider>().sharedMesh = slab ? KerbCollider(mesh.boundsMin, mesh.boundsMax, KerbBevel) : mesh;
            if (IsPavement(r.sharedMaterial)) owner.tag = PavementTag;
            n++;
        }
        // A floor under everything, so nothing falls out of the world at a seam.
        var floor = new GameObject("WorldFloor");
        floor.transform.SetParent(city.transform, false);
        floor.transform.localPosition = new Vector3(0, -0.55f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(4000, 1, 4000);
        return n;
    }

    /// <summary>How far in from a kerb's face its collider's top edge starts (metres).</summary>
    public const float KerbBevel = 0.12f;

    /// <summary>
    /// A collider for a raised slab from <paramref name="min"/> to <paramref name="max"/> whose four top
    /// edges are bevelled back by <paramref name="bevel"/>: the sides slope from the foot of the kerb
    /// up to the top face.
    /// </summary>
    public static Mesh KerbCollider(Vector3 min, Vector3 max, float bevel)
    {
        float c = MathF.Min(bevel, MathF.Min(max.X - min.X, max.Z - min.Z) * 0.45f);
        Vector3 B(float x, float z) => new(x, min.Y, z);
        Vector3 T(float x, float z) => new(x, max.Y, z);
        float x0 = min.X, x1 = max.X, z0 = min.Z, z1 = max.Z;
        Vector3 b00 = B(x0, z0), b10 = B(x1, z0), b11 = B(x1, z1), b01 = B(x0, z1);
        Vector3 t00 = T(x0 + c, z0 + c), t10 = T(x1 - c, z0 + c), t11 = T(x1 - c, z1 - c), t01 = T(x0 + c, z1 - c);
        var b = new MeshBuilder();
        Face(b, t00, t01, t11, t10, Vector3.UnitY);
        Face(b, b00, b10, b11, b01, -Vector3.UnitY);
        Face(b, b00, t00, t10, b10, -Vector3.UnitZ);
        Face(b, b11, t11, t01, b01, Vector3.UnitZ);
        Face(b, b01, t01, t00, b00, -Vector3.UnitX);
        Face(b, b10, t10, t11, b11, Vector3.UnitX);
        return b.ToMesh("KerbCollider");
    }

    /// <summary>A quad facing <paramref name="outward"/>, whichever way its corners were listed.</summary>
    private static void Face(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Vector3 s, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(q - p, r - p), outward) >= 0f) b.AddQuad(p, q, r, s, Vector2.One);
        else b.AddQuad(s, r, q, p, Vector2.One);
    }

    /// <summary>Builds the practice features inside the plaza; returns their root.</summary>
    public static GameObject Build(Vector2 plazaMin, Vector2 plazaMax)
    {
        var root = new GameObject("RidingArea");
        float cx = (plazaMin.X + plazaMax.X) / 2f, cz = (plazaMin.Y + plazaMax.Y) / 2f;
        Ramp(root, "RampSmall", new Vector3(cx - 14f, 0, plazaMin.Y + 10f), 6f, 1.1f, 4f);
        Ramp(root, "RampBig", new Vector3(cx + 2f, 0, plazaMin.Y + 10f), 8f, 1.8f, 4.5f);
        // Landing side for the big ramp is open flat plaza toward +z.
        var islandMesh = Primitives.Cylinder(6f, 0.3f, 40);
        var island = Solid(root, "Roundabout", islandMesh, Island, new Vector3(cx + 14f, 0.15f, cz + 10f));
        island.AddComponent<MeshCollider>().sharedMesh = islandMesh;
        // On the half of the east street that no lane drives (the largo has none), clear of its northbound lane.
        var wall = Solid(root, "Wall", Primitives.Box(new Vector3(0.5f, 1.6f, 24f)), Concrete, new Vector3(plazaMax.X - 7f, 0.8f, cz));
        wall.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.6f, 24f);
        return root;
    }

    /// <summary>A wedge ramp rising along +z from the ground to <paramref name="height"/>.</summary>
    private static void Ramp(GameObject root, string name, Vector3 start, float length, float height, float width)
    {
        var b = new MeshBuilder();
        float w = width / 2f;
        Vector3 a0 = new(-w, 0, 0), a1 = new(w, 0, 0), b0 = new(-w, height, length), b1 = new(w, height, length);
        Vector3 c0 = new(-w, 0, length), c1 = new(w, 0, length);
        b.AddQuad(a0, b0, b1, a1, Vector2.One);            // slope, seen from above and behind
        b.AddQuad(c1, b1, b0, c0, Vector2.One);            // back face (+z)
        Side(b, a0, c0, b0, -Vector3.UnitX);             // left (-x)
        Side(b, a1, b1, c1, Vector3.UnitX);              // right (+x)
        b.AddQuad(a0, a1, c1, c0, Vector2.One);            // bottom
        var mesh = b.ToMesh(name);
        var go = Solid(root, name, mesh, RampPaint, start);
        go.tag = PavementTag;
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
    }

    private static void Side(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Vector3 n)
    {
        int i = b.AddVertex(p, n, Vector2.Zero);
        b.AddVertex(q, n, Vector2.UnitX);
        b.AddVertex(r, n, Vector2.One);
        b.AddTriangle(i, i + 1, i + 2);
    }

    private static GameObject Solid(GameObject root, string name, Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }
}
