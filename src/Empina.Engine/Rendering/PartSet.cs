using System.Numerics;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Rendering;

/// <summary>
/// Collects geometry per key (a material or a material slot) and turns each key's share into one mesh,
/// so a group of static parts costs one draw per material. Parts are given in a reference space and
/// stored in the group's local space.
/// </summary>
public sealed class PartSet<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, MeshBuilder> _builders = new();
    private readonly Dictionary<TKey, List<(Mesh mesh, Matrix4x4 placement)>> _placed = new();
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

    public void Add(TKey key, Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        // Always tinting keeps the vertex-colour channel, so white-based materials show the part colour.
        For(key).Append(mesh, placement * _toLocal, tint ?? Color.White);
        if (!_placed.TryGetValue(key, out var list)) _placed[key] = list = new List<(Mesh, Matrix4x4)>();
        list.Add((mesh, placement * _toLocal));
    }

    /// <summary>The parts given to <see cref="Add"/> under a key, placed in the group's local space (empty if none).</summary>
    public IReadOnlyList<(Mesh mesh, Matrix4x4 placement)> Placed(TKey key) =>
        _placed.TryGetValue(key, out var list) ? list : Array.Empty<(Mesh, Matrix4x4)>();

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
