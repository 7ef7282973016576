using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Empina.Raylib;

/// <summary>
/// Large shared vertex and index buffers for meshes that are uploaded once and kept (the city's cells): a page
/// holds as many parts as its 16-bit indices can address, each part a range of the page's indices rebased to
/// where its vertices landed. One vertex array per page instead of per part keeps the driver's bookkeeping per
/// page, and consecutive draws from one page bind nothing new. A page is freed when its last part is.
/// </summary>
internal sealed unsafe class GpuPages : IDisposable
{
    internal sealed class Page
    {
        public uint Vao, VertexBuffer, IndexBuffer;
        public int Vertices, Indices, Live;
    }

    public const int PageVertices = 65535;
    public const int PageIndices = 3 * 65536;

    private readonly List<Page> _pages = new();
    private Page? _open;
    private ushort[] _rebased = new ushort[1024];
    // While a batch runs, the open page's new parts gather here and go up in one write each when the page is
    // full or the batch ends: thousands of small writes cost more in the driver than the copying.
    private byte* _stageVertices;
    private ushort* _stageIndices;
    private int _stagedFromVertex, _stagedFromIndex;

    public int Count => _pages.Count;

    /// <summary>Copies a part into the open page (a new one when it does not fit); parts too large for a page get their own buffers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public GpuPart Add(byte* vertices, int vertexCount, ushort[] indices)
    {
        if (vertexCount > PageVertices || indices.Length > PageIndices) return GpuPart.Upload(vertices, vertexCount, indices);
        if (_open == null || _open.Vertices + vertexCount > PageVertices || _open.Indices + indices.Length > PageIndices)
        {
            Flush();
            _open = Open();
            _stagedFromVertex = _stagedFromIndex = 0;
        }
        var page = _open;
        if (_stageVertices != null)
        {
            Buffer.MemoryCopy(vertices, _stageVertices + (page.Vertices - _stagedFromVertex) * GpuPart.Stride,
                (long)(PageVertices - (page.Vertices - _stagedFromVertex)) * GpuPart.Stride, (long)vertexCount * GpuPart.Stride);
            ushort* to = _stageIndices + (page.Indices - _stagedFromIndex);
            for (int i = 0; i < indices.Length; i++) to[i] = (ushort)(indices[i] + page.Vertices);
        }
        else
        {
            if (_rebased.Length < indices.Length) _rebased = new ushort[Math.Max(indices.Length, _rebased.Length * 2)];
            for (int i = 0; i < indices.Length; i++) _rebased[i] = (ushort)(indices[i] + page.Vertices);
            fixed (ushort* ix = _rebased) Write(page, vertices, page.Vertices, vertexCount, ix, page.Indices, indices.Length);
        }
        var part = new GpuPart(page.Vao, page.VertexBuffer, page.IndexBuffer, vertexCount, indices.Length, page.Indices, page);
        page.Vertices += vertexCount;
        page.Indices += indices.Length;
        page.Live++;
        return part;
    }

    /// <summary>From here to <see cref="EndBatch"/> new parts reach the GPU together; nothing may draw them before.</summary>
    public void BeginBatch()
    {
        if (_stageVertices != null) return;
        _stageVertices = (byte*)NativeMemory.Alloc((nuint)(PageVertices * GpuPart.Stride));
        _stageIndices = (ushort*)NativeMemory.Alloc((nuint)(PageIndices * sizeof(ushort)));
        _stagedFromVertex = _open?.Vertices ?? 0;
        _stagedFromIndex = _open?.Indices ?? 0;
    }

    public void EndBatch()
    {
        if (_stageVertices == null) return;
        Flush();
        NativeMemory.Free(_stageVertices);
        NativeMemory.Free(_stageIndices);
        _stageVertices = null;
        _stageIndices = null;
    }

    private void Flush()
    {
        if (_stageVertices == null || _open == null) return;
        Write(_open, _stageVertices, _stagedFromVertex, _open.Vertices - _stagedFromVertex, _stageIndices, _stagedFromIndex, _open.Indices - _stagedFromIndex);
        _stagedFromVertex = _open.Vertices;
        _stagedFromIndex = _open.Indices;
    }

    private static void Write(Page page, byte* vertices, int firstVertex, int vertexCount, ushort* indices, int firstIndex, int indexCount)
    {
        if (vertexCount == 0 && indexCount == 0) return;
        // The page's array is bound so the element buffer write cannot land in whichever array was bound before.
        Rlgl.EnableVertexArray(page.Vao);
        Rlgl.UpdateVertexBuffer(page.VertexBuffer, vertices, vertexCount * GpuPart.Stride, firstVertex * GpuPart.Stride);
        Rlgl.UpdateVertexBufferElements(page.IndexBuffer, indices, indexCount * sizeof(ushort), firstIndex * sizeof(ushort));
        Rlgl.DisableVertexArray();
    }

    /// <summary>Gives a part back; the page goes when nothing in it is left.</summary>
    public void Release(in GpuPart part)
    {
        if (part.Page is not { } page) { part.Unload(); return; }
        if (--page.Live > 0) return;
        Free(page);
        _pages.Remove(page);
        // Whatever of it was still staged goes with it.
        if (_open == page) { _open = null; _stagedFromVertex = _stagedFromIndex = 0; }
    }

    private Page Open()
    {
        var page = new Page { Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(page.Vao);
        page.VertexBuffer = Rlgl.LoadVertexBuffer(null, PageVertices * GpuPart.Stride, false);
        GpuPart.DescribeVertices();
        page.IndexBuffer = Rlgl.LoadVertexBufferElement(null, PageIndices * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _pages.Add(page);
        return page;
    }

    private static void Free(Page page)
    {
        Rlgl.UnloadVertexArray(page.Vao);
        Rlgl.UnloadVertexBuffer(page.VertexBuffer);
        Rlgl.UnloadVertexBuffer(page.IndexBuffer);
    }

    public void Dispose()
    {
        EndBatch();
        foreach (var p in _pages) Free(p);
        _pages.Clear();
        _open = null;
    }
}
