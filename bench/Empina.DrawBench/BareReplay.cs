/*
 * Sends recorded frames straight to raylib and rlgl, so that a caller can time them against the
 * game's own device. Draw plays one frame: for each camera the shadow casters, then its surfaces
 * and sky in recorded order, and after the cameras the scaling to the window, the interface and
 * the swap. It tracks the bound shader and texture to skip repeated binds. The window must exist
 * from construction until Dispose, and the recorded textures and shadow framebuffers must still be
 * alive, as they are used by id.
 */
using System.Numerics;
using Empina.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.DrawBench;

/// <summary>
/// The floor: recorded frames sent with nothing but raylib calls, the same mesh parts, shaders, uniforms
/// and states the game's device used, and none of its work (no scene walk, culling, sorting or interface).
/// </summary>
internal sealed unsafe class BareReplay : IDisposable
{
    private readonly SurfaceShaders _surfaces = new();
    private readonly Shader _sky, _depth;
    private readonly Texture2D _white;
    private RenderTexture2D _target;
    private readonly bool[] _sceneSet = new bool[SurfaceShaders.Count];
    private readonly int _skyInv, _skyCam, _skyColor, _skyHorizon;

    public BareReplay()
    {
        _sky = Rl.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _depth = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // Wraps raylib's own default white texture by id. It fills the shadow map's slot when
        // shadows are off, and Dispose does not unload it because it is not owned here.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _skyInv = Rl.GetShaderLocation(_sky, "uInvViewProj"); _skyCam = Rl.GetShaderLocation(_sky, "uCameraPos");
        _skyColor = Rl.GetShaderLocation(_sky, "uSkyColor"); _skyHorizon = Rl.GetShaderLocation(_sky, "uHorizonColor");
    }

    /// <summary>Indices drawn per draw call; -1 for all, 3 to time the calls without their vertices.</summary>
    public int IndexCount = -1;

    public void Draw(DrawRecording.Frame f)
    {
        Rl.BeginDrawing();
        if (!f.Offscreen) Rl.ClearBackground(new Color(0, 0, 0, 255));
        if (f.Offscreen)
        {
            if (_target.Id == 0 || _target.Texture.Width != f.TargetWidth || _target.Texture.Height != f.TargetHeight)
            {
                if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
                _target = Rl.LoadRenderTexture(f.TargetWidth, f.TargetHeight);
                Rl.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            }
            Rl.BeginTextureMode(_target);
            Rl.ClearBackground(new Color(0, 0, 0, 255));
        }
        var draws = f.Draws;
        foreach (var c in f.Cameras)
        {
            // Vertices still waiting in raylib's batch are flushed before state is changed by
            // hand, or they would be drawn later with the new framebuffer, viewport and matrices.
            Rlgl.DrawRenderBatchActive();
            if (c.Shadow)
            {
                Rlgl.EnableFramebuffer(c.ShadowFramebuffer);
                Rlgl.Viewport(0, 0, c.ShadowSize, c.ShadowSize);
                Rlgl.ClearScreenBuffers();
                Rlgl.SetMatrixProjection(c.ShadowProjection);
                Rlgl.SetMatrixModelView(c.ShadowView);
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.DisableBackfaceCulling();
                // Transpose(V) * Transpose(P) equals Transpose(P * V): the recorded matrices are
                // turned round for row vectors, where the view has to come first. The same goes
                // for viewProj below.
                var lightViewProj = Matrix4x4.Transpose(c.ShadowView) * Matrix4x4.Transpose(c.ShadowProjection);
                Rlgl.EnableShader(_depth.Id);
                // Casters lie ahead of the camera's own draws in one list: with ShadowStart 0,
                // FirstDraw 40 and DrawCount 100, draws 0 to 39 go to the shadow map and 40 to 139
                // to the view.
                for (int i = c.ShadowStart; i < c.FirstDraw; i++) MeshDraw.Draw(draws[i].Mesh, _depth, Matrix4x4.Transpose(draws[i].Model), lightViewProj);
                MeshDraw.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                if (f.Offscreen) Rlgl.EnableFramebuffer(_target.Id); else Rlgl.DisableFramebuffer();
            }
            Rlgl.Viewport(c.X, c.Y, c.Width, c.Height);
            if (c.ClearDepth)
            {
                // A clear ignores the viewport, so the scissor keeps it inside this camera's
                // rectangle; with the colour mask off only depth is wiped and the picture from
                // earlier cameras stays. Depth writes must be on, as a clear obeys that mask too.
                Rlgl.EnableDepthMask();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(c.X, c.Y, c.Width, c.Height);
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableScissorTest();
            }
            Rlgl.SetMatrixProjection(c.Projection);
            Rlgl.SetMatrixModelView(c.View);
            var s = c.Scene;
            Array.Clear(_sceneSet);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            var viewProj = Matrix4x4.Transpose(c.View) * Matrix4x4.Transpose(c.Projection);
            int bound = -1;
            uint boundTexture = uint.MaxValue;
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(s.ShadowMode != 0 ? s.ShadowTexture : _white.Id);
            Rlgl.ActiveTextureSlot(0);
            for (int i = c.FirstDraw; i < c.FirstDraw + c.DrawCount; i++)
            {
                var d = draws[i];
                if (d.Pass == RecordedDraw.SkyPass)
                {
                    MeshDraw.End();
                    Rl.SetShaderValueMatrix(_sky, _skyInv, c.SkyInverseViewProjection);
                    Rl.SetShaderValue(_sky, _skyCam, s.CameraPos, ShaderUniformDataType.Vec3);
                    Rl.SetShaderValue(_sky, _skyColor, c.SkyColor, ShaderUniformDataType.Vec3);
                    Rl.SetShaderValue(_sky, _skyHorizon, c.HorizonColor, ShaderUniformDataType.Vec3);
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.EnableShader(_sky.Id);
                    MeshDraw.Draw(d.Mesh, _sky, Matrix4x4.Identity, Matrix4x4.Identity);
                    MeshDraw.End();
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                    // The sky put its own program in use, so the next surface must bind shader and
                    // texture again. Slot 1 gets the shadow map back, and slot 0 is left active
                    // for the surface textures.
                    bound = -1;
                    boundTexture = uint.MaxValue;
                    Rlgl.ActiveTextureSlot(1);
                    Rlgl.EnableTexture(s.ShadowMode != 0 ? s.ShadowTexture : _white.Id);
                    Rlgl.ActiveTextureSlot(0);
                    continue;
                }
                // Scene values are sent once per variant and camera, on the variant's first draw.
                // Resetting bound makes EnableShader run afterwards, whatever program Apply left
                // in use.
                if (!_sceneSet[d.Variant])
                {
                    _surfaces.Apply(d.Variant, s, s.ShadowTexture);
                    _sceneSet[d.Variant] = true;
                    bound = -1;
                }
                var shader = _surfaces.Get(d.Variant);
                if (bound != d.Variant)
                {
                    Rlgl.EnableShader(shader.Id);
                    bound = d.Variant;
                }
                if (boundTexture != d.Texture)
                {
                    Rlgl.EnableTexture(d.Texture);
                    boundTexture = d.Texture;
                }
                ref readonly var l = ref _surfaces.Locations(d.Variant);
                // These setters take a location and no shader, so they write to the program in
                // use; that is why the shader is bound first.
                MeshDraw.SetVec4(l.Color, d.Color);
                MeshDraw.SetVec3(l.Emission, d.Emission);
                MeshDraw.SetFloat(l.Smoothness, d.Smoothness);
                MeshDraw.SetInt(l.Unlit, d.Unlit);
                MeshDraw.SetInt(l.Transparent, d.Transparent);
                MeshDraw.SetVec4(l.TexTransform, d.TexTransform);
                Rlgl.SetCullFace(d.CullFace);
                // Transparent surfaces are tested against depth but do not write it, so one does
                // not hide another drawn after it. Writing is turned on again at once for the next
                // draw.
                if (d.Pass == RecordedDraw.TransparentPass) Rlgl.DisableDepthMask();
                MeshDraw.Draw(d.Mesh, shader, Matrix4x4.Transpose(d.Model), viewProj, IndexCount);
                if (d.Pass == RecordedDraw.TransparentPass) Rlgl.EnableDepthMask();
            }
            MeshDraw.End();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.Viewport(0, 0, f.TargetWidth, f.TargetHeight);
        }
        if (f.Offscreen)
        {
            Rl.EndTextureMode();
            Rlgl.DisableColorBlend();
            // A render texture is stored bottom row first, so the negative height flips it.
            // Blending is off to keep the target's alpha from mixing with the window, and the
            // flush has to come before it is turned back on, since the quad is only drawn then.
            Rl.DrawTexturePro(_target.Texture, new Rectangle(0, 0, f.TargetWidth, -f.TargetHeight),
                new Rectangle(0, 0, Rl.GetScreenWidth(), Rl.GetScreenHeight()), Vector2.Zero, 0f, new Color(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (Interface) DrawInterface(f);
        // Read back once the interface is drawn and before EndDrawing swaps the buffers; clearing
        // the path limits it to one frame.
        if (ShotPath != null)
        {
            var img = Rl.LoadImageFromScreen();
            Rl.ExportImage(img, ShotPath);
            Rl.UnloadImage(img);
            ShotPath = null;
        }
        Rl.EndDrawing();
    }

    /// <summary>The interface's shapes are sent too (off: the scene alone, as the floor was first measured).</summary>
    public bool Interface = true;

    /// <summary>When set, the next frame drawn is also saved there as a PNG (to compare with the game's).</summary>
    public string? ShotPath;

    private static void DrawInterface(DrawRecording.Frame f)
    {
        var shapes = f.Shapes;
        var verts = f.Vertices;
        if (shapes.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            // An entry without vertices only flushes, so the batch breaks at the same point as in
            // the recording.
            if (s.VertexCount == 0)
            {
                Rlgl.DrawRenderBatchActive();
                continue;
            }
            Rlgl.SetTexture(s.Texture);
            // Makes room before Begin, so that a full batch is flushed between shapes and not in
            // the middle of one.
            Rlgl.CheckRenderBatchLimit(s.VertexCount);
            Rlgl.Begin(s.Quads ? DrawMode.Quads : DrawMode.Triangles);
            for (int k = s.FirstVertex; k < s.FirstVertex + s.VertexCount; k++)
            {
                var v = verts[k];
                Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
        _surfaces.Dispose();
        Rl.UnloadShader(_sky);
        Rl.UnloadShader(_depth);
    }
}
