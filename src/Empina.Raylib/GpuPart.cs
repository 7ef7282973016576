using Raylib_cs;

namespace Empina.Raylib;

/// <summary>
/// One uploaded, indexed mesh part: a range of indices in a vertex array over one interleaved vertex buffer and
/// a 16-bit index buffer, its own or a page shared with other parts (<see cref="GpuPages"/>). Raylib's own
/// upload makes a vertex array and a buffer per attribute for every mesh, with float normals; a software
/// renderer keeps each in system memory with its own bookkeeping, so the city's thousands of cells cost about
/// three times their data that way.
/// </summary>
public readonly unsafe struct GpuPart
{
    /// <summary>Bytes per vertex: position (3 floats), normal (3 signed bytes and a pad), uv (2 floats), colour (4 bytes).</summary>
    public const int Stride = 28;

    // The attribute slots raylib binds its shaders' inputs to (vertexPosition, vertexTexCoord, vertexNormal, vertexColor).
    private const uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColorSlot = 3;
    private const int GlByte = 0x1400, GlUnsignedByte = 0x1401, GlFloat = 0x1406;

    public readonly uint Vao, VertexBuffer, IndexBuffer;
    public readonly int VertexCount, IndexCount, FirstIndex;
    /// <summary>The shared page the part lives in; null when the buffers are its own.</summary>
    internal readonly GpuPages.Page? Page;

    internal GpuPart(uint vao, uint vertexBuffer, uint indexBuffer, int vertexCount, int indexCount, int firstIndex = 0, GpuPages.Page? page = null)
    {
        Vao = vao; VertexBuffer = vertexBuffer; IndexBuffer = indexBuffer;
        VertexCount = vertexCount; IndexCount = indexCount; FirstIndex = firstIndex; Page = page;
    }

    public long Bytes => (long)VertexCount * Stride + (long)IndexCount * sizeof(ushort);

    /// <param name="vertices"><paramref name="vertexCount"/> vertices laid out as <see cref="Stride"/> describes.</param>
    public static GpuPart Upload(byte* vertices, int vertexCount, ushort[] indices)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(vertices, vertexCount * Stride, false);
        DescribeVertices();
        uint ebo;
        fixed (ushort* ix = indices) ebo = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return new GpuPart(vao, vbo, ebo, vertexCount, indices.Length);
    }

    /// <summary>Points the bound vertex array's attributes into the bound vertex buffer's layout.</summary>
    internal static void DescribeVertices()
    {
        Rlgl.SetVertexAttribute(PositionSlot, 3, GlFloat, false, Stride, 0);
        Rlgl.EnableVertexAttribute(PositionSlot);
        Rlgl.SetVertexAttribute(NormalSlot, 3, GlByte, true, Stride, 12);
        Rlgl.EnableVertexAttribute(NormalSlot);
        Rlgl.SetVertexAttribute(TexCoordSlot, 2, GlFloat, false, Stride, 16);
        Rlgl.EnableVertexAttribute(TexCoordSlot);
        Rlgl.SetVertexAttribute(ColorSlot, 4, GlUnsignedByte, true, Stride, 24);
        Rlgl.EnableVertexAttribute(ColorSlot);
    }

    /// <summary>Frees the part's own buffers (a paged part is freed through its <see cref="GpuPages"/>).</summary>
    public void Unload()
    {
        if (Page != null) return;
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        if (VertexBuffer != 0) Rlgl.UnloadVertexBuffer(VertexBuffer);
        if (IndexBuffer != 0) Rlgl.UnloadVertexBuffer(IndexBuffer);
    }
}
