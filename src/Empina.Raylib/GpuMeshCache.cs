using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Empina.Raylib;

/// <summary>
/// Engine meshes on the GPU, keyed by mesh id and re-uploaded when the mesh's version changes.
/// Entries whose mesh was collected, or that have not been drawn for a while, are freed.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    public sealed class Entry
    {
        public readonly WeakReference<Mesh> Owner;
        public int Version;
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        /// <summary>Triangles over all parts (what one draw of the mesh sends).</summary>
        public int Triangles;
        public double LastUsed;
        public Entry(Mesh m) { Owner = new WeakReference<Mesh>(m); }
    }

    private readonly Dictionary<int, Entry> _entries = new(256);
    private readonly List<int> _expired = new(16);
    /// <summary>Seconds a mesh may go undrawn before its GPU copy is dropped (it is uploaded again if seen).</summary>
    public double IdleSeconds = 120;

    /// <summary>Turn triangles wound against their normals (see <see cref="MeshPartition.FixWinding"/>).</summary>
    public bool RepairWinding = true;
    private readonly HashSet<string> _warned = new();

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    /// <summary>The GPU parts of a mesh, uploading it first if it is new or changed.</summary>
    public Entry Get(Mesh mesh, double now)
    {
        if (_entries.TryGetValue(mesh.Id, out var e))
        {
            if (e.Version != mesh.version && mesh.isReadable) { Release(e); Upload(e, mesh); }
        }
        else
        {
            e = new Entry(mesh);
            Upload(e, mesh);
            _entries.Add(mesh.Id, e);
        }
        e.LastUsed = now;
        return e;
    }

    /// <summary>
    /// Keeps a mesh that is not drawn this frame on the GPU, uploading it only while <paramref name="budget"/>
    /// lasts: a scene's first frame uploads what it draws, and the rest follows over the next few frames.
    /// </summary>
    public void Prepare(Mesh mesh, double now, ref int budget)
    {
        if (_entries.TryGetValue(mesh.Id, out var e) && (e.Version == mesh.version || !mesh.isReadable))
        {
            e.LastUsed = now;
            return;
        }
        if (budget <= 0) return;
        budget--;
        Get(mesh, now);
    }

    private void Upload(Entry e, Mesh m)
    {
        e.Version = m.version;
        Uploads++;
        int n = m.vertices.Length;
        Vector3[] normals = m.normals.Length == n ? m.normals : FaceNormals(m);
        int[] triangles = m.triangles;
        if (RepairWinding)
        {
            triangles = MeshPartition.FixWinding(m.vertices, normals, m.triangles, out int flipped);
            if (flipped > 0 && _warned.Add(m.name))
                Debug.LogWarning($"Mesh '{m.name}': {flipped} of {m.triangles.Length / 3} triangles wind against their normals; drawing them turned round.");
        }
        var parts = MeshPartition.Split(n, triangles);
        e.Triangles = triangles.Length / 3;
        if (parts.Count == 0) { e.Parts = Array.Empty<RlMesh>(); return; }
        bool hasUv = m.uv.Length == n;
        var colors = m.colors != null && m.colors.Length == n ? m.colors : null;

        e.Parts = new RlMesh[parts.Count];
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            int vc = part.Vertices.Length;
            var rm = new RlMesh
            {
                VertexCount = vc,
                TriangleCount = part.Indices.Length / 3,
                Vertices = (float*)Rl.MemAlloc((uint)(vc * 3 * sizeof(float))),
                TexCoords = (float*)Rl.MemAlloc((uint)(vc * 2 * sizeof(float))),
                Normals = (float*)Rl.MemAlloc((uint)(vc * 3 * sizeof(float))),
                Colors = (byte*)Rl.MemAlloc((uint)(vc * 4)),
                Indices = (ushort*)Rl.MemAlloc((uint)(part.Indices.Length * sizeof(ushort))),
            };
            for (int i = 0; i < vc; i++)
            {
                int s = part.Vertices[i];
                Vector3 v = m.vertices[s], nn = normals[s];
                rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
                rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
                Vector2 uv = hasUv ? m.uv[s] : Vector2.Zero;
                rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
                // Always send colours: a missing colour stream would leave the attribute at whatever the last draw set.
                var c = colors != null ? colors[s] : new Color32(255, 255, 255, 255);
                rm.Colors[i * 4] = c.r; rm.Colors[i * 4 + 1] = c.g; rm.Colors[i * 4 + 2] = c.b; rm.Colors[i * 4 + 3] = c.a;
            }
            for (int i = 0; i < part.Indices.Length; i++) rm.Indices[i] = part.Indices[i];
            Rl.UploadMesh(ref rm, false);
            // The GPU has the data now; keep only the index pointer, which raylib checks to pick indexed drawing.
            FreeCpu(ref rm.Vertices); FreeCpu(ref rm.TexCoords); FreeCpu(ref rm.Normals);
            Rl.MemFree(rm.Colors); rm.Colors = null;
            e.Parts[p] = rm;
        }
        if (m.releaseAfterUpload) m.ReleaseData();
    }

    private static void FreeCpu(ref float* p) { Rl.MemFree(p); p = null; }

    private static Vector3[] FaceNormals(Mesh m)
    {
        var n = new Vector3[m.vertices.Length];
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            Vector3 f = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static void Release(Entry e)
    {
        for (int i = 0; i < e.Parts.Length; i++) Rl.UnloadMesh(e.Parts[i]);
        e.Parts = Array.Empty<RlMesh>();
    }

    /// <summary>Frees meshes that are gone or idle. Cheap enough to call every few seconds.</summary>
    public int Collect(double now)
    {
        _expired.Clear();
        foreach (var kv in _entries)
        {
            var e = kv.Value;
            // A mesh whose arrays were dropped cannot be uploaded again: its copy stays while the mesh lives.
            if (!e.Owner.TryGetTarget(out var m) || (m.isReadable && now - e.LastUsed > IdleSeconds)) _expired.Add(kv.Key);
        }
        for (int i = 0; i < _expired.Count; i++)
        {
            Release(_entries[_expired[i]]);
            _entries.Remove(_expired[i]);
        }
        return _expired.Count;
    }

    public void Dispose()
    {
        foreach (var kv in _entries) Release(kv.Value);
        _entries.Clear();
    }
}
