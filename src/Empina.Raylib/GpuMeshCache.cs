using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Empina.Engine.Core;
using Empina.Engine.Rendering;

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
        public GpuPart[] Parts = Array.Empty<GpuPart>();
        /// <summary>Triangles over all parts (what one draw of the mesh sends).</summary>
        public int Triangles;
        public double LastUsed;
        public Entry(Mesh m) { Owner = new WeakReference<Mesh>(m); }
    }

    private readonly Dictionary<int, Entry> _entries = new(256);
    private readonly List<int> _expired = new(16);
    private readonly GpuPages _pages = new();
    /// <summary>Seconds a mesh may go undrawn before its GPU copy is dropped (it is uploaded again if seen).</summary>
    public double IdleSeconds = 120;

    /// <summary>Turn triangles wound against their normals (see <see cref="MeshPartition.FixWinding"/>).</summary>
    public bool RepairWinding = true;
    private readonly HashSet<string> _warned = new();

    public int Count => _entries.Count;
    public int Uploads { get; private set; }
    /// <summary>Vertex and index bytes held on the GPU (a software renderer keeps them in system memory).</summary>
    public long Bytes { get; private set; }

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

    /// <summary>
    /// Uploads the meshes that are not on the GPU yet: for a scene's load, where thousands wait at once and
    /// uploading them all before the load's collection lets it take the arrays the kept ones drop.
    /// </summary>
    /// <returns>How many were uploaded.</returns>
    public int UploadAll(IReadOnlyList<Mesh> meshes, double now)
    {
        int before = Uploads, budget = int.MaxValue;
        _pages.BeginBatch();
        try
        {
            for (int i = 0; i < meshes.Count; i++) Prepare(meshes[i], now, ref budget);
        }
        finally { _pages.EndBatch(); }
        return Uploads - before;
    }

    // Optimised from the first call: the first calls are a scene load's thousands, long before tiering would get to it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        e.Parts = parts.Count == 0 ? Array.Empty<GpuPart>() : new GpuPart[parts.Count];
        bool hasUv = m.uv.Length == n;
        var colors = m.colors != null && m.colors.Length == n ? m.colors : null;
        // Meshes uploaded once and kept share pages; the rest (re-uploaded when changed, dropped when idle) own their buffers.
        bool paged = m.releaseAfterUpload;
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            int vc = part.VertexCount;
            byte* data = Scratch(vc * GpuPart.Stride);
            for (int i = 0; i < vc; i++)
            {
                int s = part.Source(i);
                byte* v = data + i * GpuPart.Stride;
                *(Vector3*)v = m.vertices[s];
                Vector3 nn = normals[s];
                v[12] = Snorm(nn.X); v[13] = Snorm(nn.Y); v[14] = Snorm(nn.Z); v[15] = 0;
                *(Vector2*)(v + 16) = hasUv ? m.uv[s] : Vector2.Zero;
                // Always send colours: a missing colour stream would leave the attribute at whatever the last draw set.
                var c = colors != null ? colors[s] : new Color32(255, 255, 255, 255);
                v[24] = c.r; v[25] = c.g; v[26] = c.b; v[27] = c.a;
            }
            e.Parts[p] = paged ? _pages.Add(data, vc, part.Indices) : GpuPart.Upload(data, vc, part.Indices);
            Bytes += e.Parts[p].Bytes;
        }
        if (m.releaseAfterUpload) m.ReleaseData();
    }

    // One native buffer the vertices are interleaved in before each upload; fresh memory per part cost more in page faults than the copy itself.
    private byte* _scratch;
    private int _scratchBytes;

    private byte* Scratch(int bytes)
    {
        if (bytes <= _scratchBytes) return _scratch;
        NativeMemory.Free(_scratch);
        _scratchBytes = Math.Max(bytes, 64 * 1024);
        _scratch = (byte*)NativeMemory.Alloc((nuint)_scratchBytes);
        return _scratch;
    }

    /// <summary>A unit normal component as a normalized signed byte.</summary>
    private static byte Snorm(float x) => (byte)(sbyte)Math.Clamp(MathF.Round(x * 127f), -127f, 127f);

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

    private void Release(Entry e)
    {
        for (int i = 0; i < e.Parts.Length; i++) { Bytes -= e.Parts[i].Bytes; _pages.Release(e.Parts[i]); }
        e.Parts = Array.Empty<GpuPart>();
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
        _pages.Dispose();
        NativeMemory.Free(_scratch);
        _scratch = null;
        _scratchBytes = 0;
    }
}
