using System.Numerics;
using Empina.Engine.Core;
using Raylib_cs;

namespace Empina.Raylib;

/// <summary>
/// The sun's shadow map: a depth texture seen along the sunlight over a square around a focus point.
/// The square moves in whole texels, so the shadows' edges stay put on the ground while the camera rides.
/// </summary>
internal sealed class SunShadow : IDisposable
{
    public uint Framebuffer, Texture;
    public int Size;
    public bool Ready;
    public Matrix4x4 View, Projection, ViewProjection;

    private float _cx, _cy, _zMin, _zMax, _radius;
    private bool _failed;

    /// <summary>A map of <paramref name="size"/> texels a side exists (made or remade now). False if the driver refused one.</summary>
    public bool Ensure(int size)
    {
        if (Ready && Size == size) return true;
        if (_failed) return false;
        Release();
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        if (fbo == 0 || tex == 0)
        {
            Fail(fbo, tex, "no framebuffer or depth texture");
            return false;
        }
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Fail(fbo, tex, "the framebuffer is incomplete");
            return false;
        }
        Framebuffer = fbo;
        Texture = tex;
        Size = size;
        Ready = true;
        return true;
    }

    private void Fail(uint fbo, uint tex, string why)
    {
        if (tex != 0) Rlgl.UnloadTexture(tex);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        _failed = true;
        Debug.LogWarning($"Sun shadows are off: {why} on this driver.");
    }

    /// <summary>Aims the map along <paramref name="dir"/> (the way the light travels) over a square of half-side <paramref name="radius"/>.</summary>
    public void Place(Vector3 focus, Vector3 dir, float radius)
    {
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 r = Vector3.Normalize(Vector3.Cross(dir, up));
        Vector3 u = Vector3.Cross(r, dir);
        // GL eye space looks down −z: depth along the light is −z.
        View = new Matrix4x4(
            r.X, u.X, -dir.X, 0f,
            r.Y, u.Y, -dir.Y, 0f,
            r.Z, u.Z, -dir.Z, 0f,
            0f, 0f, 0f, 1f);
        float texel = 2f * radius / Size;
        _cx = MathF.Floor(Vector3.Dot(focus, r) / texel) * texel;
        _cy = MathF.Floor(Vector3.Dot(focus, u) / texel) * texel;
        float cz = -Vector3.Dot(focus, dir);
        // Room towards the sun for tall buildings and the hills; little is needed beyond the ground.
        _zMax = cz + radius + 150f;
        _zMin = cz - radius - 40f;
        _radius = radius;
        float depth = _zMax - _zMin;
        Projection = new Matrix4x4(
            1f / radius, 0f, 0f, 0f,
            0f, 1f / radius, 0f, 0f,
            0f, 0f, -2f / depth, 0f,
            -_cx / radius, -_cy / radius, 2f * _zMax / depth - 1f, 1f);
        ViewProjection = View * Projection;
    }

    /// <summary>A sphere reaches into the mapped box (so it can cast a shadow into it).</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        Vector3 e = Vector3.Transform(centre, View);
        float reach = _radius + radius;
        return MathF.Abs(e.X - _cx) <= reach && MathF.Abs(e.Y - _cy) <= reach && e.Z - radius <= _zMax && e.Z + radius >= _zMin;
    }

    private void Release()
    {
        if (Texture != 0) Rlgl.UnloadTexture(Texture);
        if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
        Texture = Framebuffer = 0;
        Ready = false;
    }

    public void Dispose() => Release();
}
