using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Raylib_cs;
using EColor = Empina.Engine.Mathematics.Color;
using EngineCamera = Empina.Engine.Rendering.Camera;
using EngineMaterial = Empina.Engine.Rendering.Material;
using EngineMesh = Empina.Engine.Rendering.Mesh;
using Image = Raylib_cs.Image;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Empina.Raylib;

/// <summary>What the last frame drew (for the debug overlay and checks).</summary>
public struct RenderStats
{
    public int Cameras, Drawn, Culled, Transparent, Canvases, UIItems;
    public int GpuMeshes, GpuTextures, MeshUploads, TextureUploads;
}

/// <summary>
/// Draws the engine's frame with raylib: per camera a sky or clear, lit opaque meshes, then transparent
/// ones back to front; then the canvases. Needs an open window (see <see cref="DesktopWindow"/>).
/// Shadows are not drawn yet: lights' shadow settings are ignored.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    // glCullFace modes as rlgl numbers them.
    private const int CullFront = 0, CullBack = 1;
    // Our front faces wind clockwise on screen, which GL calls back-facing: cull GL "front" faces for meshes.
    private const int CullOurBackFaces = CullFront, CullOurBackFacesMirrored = CullBack;

    private readonly Shader _surface, _sky;
    private RlMaterial _surfaceMat, _skyMat;
    private readonly SurfaceLocations _loc;
    private readonly int _skyInvViewProj, _skyCameraPos, _skyColor, _skyHorizon;
    private readonly RlTexture _white;
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly UIRenderer _ui;
    private readonly List<Font> _fonts = new();
    private readonly EngineMesh _skyQuad;

    private RenderTexture2D _target;
    private bool _offscreen, _uiPass, _inFrame, _disposed;
    private int _screenW, _screenH, _targetW, _targetH;
    private double _now;
    private long _frame;

    private float[] _tKeys = new float[64];
    private MeshRenderer[] _tItems = new MeshRenderer[64];
    private int _tCount;

    private readonly List<string> _shots = new(2);
    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    /// <summary>Counts of the frame drawn last.</summary>
    public RenderStats Stats;
    private RenderStats _building;

    public RaylibGraphicsDevice()
    {
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("RaylibGraphicsDevice needs an open window: create a DesktopWindow first.");

        _surface = Rl.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
        _sky = Rl.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Rl.IsShaderValid(_surface) || !Rl.IsShaderValid(_sky) || _surface.Id == Rlgl.GetShaderIdDefault() || _sky.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shaders did not compile; OpenGL 3.3 is required (see the log for the driver's message).");
        _loc = new SurfaceLocations(_surface);
        _skyInvViewProj = Rl.GetShaderLocation(_sky, "uInvViewProj");
        _skyCameraPos = Rl.GetShaderLocation(_sky, "uCameraPos");
        _skyColor = Rl.GetShaderLocation(_sky, "uSkyColor");
        _skyHorizon = Rl.GetShaderLocation(_sky, "uHorizonColor");

        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _surfaceMat = Rl.LoadMaterialDefault();
        _surfaceMat.Shader = _surface;
        _skyMat = Rl.LoadMaterialDefault();
        _skyMat.Shader = _sky;

        _skyQuad = new EngineMesh
        {
            name = "Sky quad",
            vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
            normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            uv = new Vector2[4],
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        _skyQuad.RecalculateBounds();

        var (regular, bold) = SystemFonts.LoadBest(_fonts);
        _ui = new UIRenderer(_textures, regular, bold);
    }

    /// <summary>
    /// Meshes uploaded from now on have triangles that wind against their vertex normals turned round
    /// (logged once per mesh name). Back faces are culled, so without this such faces would vanish.
    /// </summary>
    public bool RepairWinding { get => _meshes.RepairWinding; set => _meshes.RepairWinding = value; }

    /// <summary>The fonts in use (file paths), for the log and tests.</summary>
    public string FontSource => _ui.Regular.Source;
    public string? BoldFontSource => _ui.Bold?.Source;

    public int Width => Math.Max(1, Rl.GetScreenWidth());
    public int Height => Math.Max(1, Rl.GetScreenHeight());

    /// <summary>Saves the next finished frame (interface included) as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        if (!string.IsNullOrWhiteSpace(path)) _shots.Add(path);
    }

    // ------------------------------------------------------------------ frame

    public void BeginFrame(RenderRegistry registry)
    {
        _now = Rl.GetTime();
        _frame++;
        _building = default;
        _screenW = Width;
        _screenH = Height;
        var q = Quality(registry);
        float scale = Math.Clamp(q.RenderScale, 0.25f, 1f);

        Rl.BeginDrawing();
        _inFrame = true;
        Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        _uiPass = false;
        _offscreen = scale < 0.999f;
        if (_offscreen)
        {
            _targetW = Math.Max(1, (int)MathF.Round(_screenW * scale));
            _targetH = Math.Max(1, (int)MathF.Round(_screenH * scale));
            EnsureTarget(_targetW, _targetH);
            Rl.BeginTextureMode(_target);
            Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        }
        else
        {
            _targetW = _screenW;
            _targetH = _screenH;
        }
    }

    private void EnsureTarget(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
        _target = Rl.LoadRenderTexture(w, h);
        Rl.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Ends the scene part of the frame: a reduced-resolution scene is scaled up to the window.</summary>
    private void EnsureUIPass()
    {
        if (_uiPass) return;
        _uiPass = true;
        if (!_offscreen) return;
        Rl.EndTextureMode();
        // Copied without blending: glass leaves alpha below 1 in the target, which must not let black through.
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: a negative source height flips them upright.
        Rl.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _targetW, -_targetH), new Rectangle(0, 0, _screenW, _screenH),
            Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        EnsureUIPass();
        Rlgl.DrawRenderBatchActive();
        if (_shots.Count > 0) SaveScreenshots();
        Rl.EndDrawing();
        _inFrame = false;

        if (_frame % 120 == 0)
        {
            _meshes.Collect(_now);
            _textures.Collect(_now);
        }
        _building.GpuMeshes = _meshes.Count;
        _building.GpuTextures = _textures.Count;
        _building.MeshUploads = _meshes.Uploads;
        _building.TextureUploads = _textures.Uploads;
        Stats = _building;
    }

    private static QualityLevel Quality(RenderRegistry reg) =>
        QualitySettings.Levels[Math.Clamp(reg.qualityLevel, 0, QualitySettings.Levels.Length - 1)];

    // ------------------------------------------------------------------ cameras

    public void DrawCamera(EngineCamera camera, RenderRegistry registry)
    {
        if (!_inFrame || _uiPass) return;
        var rc = camera.rect;
        float x0 = Math.Clamp(rc.x, 0f, 1f), y0 = Math.Clamp(rc.y, 0f, 1f);
        float x1 = Math.Clamp(rc.x + rc.width, 0f, 1f), y1 = Math.Clamp(rc.y + rc.height, 0f, 1f);
        int vx = (int)MathF.Round(x0 * _targetW), vy = (int)MathF.Round(y0 * _targetH);
        int vw = (int)MathF.Round(x1 * _targetW) - vx, vh = (int)MathF.Round(y1 * _targetH) - vy;
        if (vw <= 0 || vh <= 0) return;
        _building.Cameras++;

        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(vx, vy, vw, vh);

        var t = camera.transform;
        Vector3 eye = t.position;
        Quaternion rot = t.rotation;
        float aspect = (float)vw / vh;
        float near = MathF.Max(camera.nearClipPlane, 0.001f);
        float far = MathF.Max(camera.farClipPlane, near + 0.01f);
        Matrix4x4 view = ViewMath.View(eye, rot);
        Matrix4x4 proj = camera.orthographic
            ? ViewMath.Orthographic(MathF.Max(camera.orthographicSize, 1e-4f), aspect, near, far)
            : ViewMath.Perspective(camera.fieldOfView, aspect, near, far);

        Clear(camera, registry, vx, vy, vw, vh, view * proj, eye);

        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        SetSceneUniforms(registry, eye);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        float reach = MathF.Min(far, Quality(registry).DrawDistance);
        var cull = CullVolume.Create(eye, rot, camera.fieldOfView, aspect, camera.orthographic, camera.orthographicSize, near, reach);
        int mask = camera.cullingMask;
        var list = registry.renderers;
        _tCount = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isVisible) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            var (centre, radius) = r.WorldBoundingSphere();
            if (!cull.Visible(centre, radius)) { _building.Culled++; continue; }
            var mat = r.sharedMaterial!;
            if (mat.transparent) AddTransparent(r, cull.Distance(centre));
            else DrawRenderer(r, mat);
        }
        if (_tCount > 0)
        {
            // Back to front, without writing depth, so nearer glass blends over farther glass.
            Array.Sort(_tKeys, _tItems, 0, _tCount);
            Rlgl.DisableDepthMask();
            for (int i = _tCount - 1; i >= 0; i--) DrawRenderer(_tItems[i], _tItems[i].sharedMaterial!);
            Rlgl.EnableDepthMask();
            Array.Clear(_tItems, 0, _tCount);
            _building.Transparent += _tCount;
        }

        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, _targetW, _targetH);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    private void Clear(EngineCamera camera, RenderRegistry reg, int vx, int vy, int vw, int vh, in Matrix4x4 viewProj, Vector3 eye)
    {
        var flags = camera.clearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        // A clear covers the whole target; the scissor keeps it inside this camera's viewport.
        Rlgl.EnableDepthMask();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        switch (flags)
        {
            case CameraClearFlags.Skybox:
                SetClearColor(reg.horizonColor);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.SolidColor:
                SetClearColor(camera.backgroundColor);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
        if (flags == CameraClearFlags.Skybox) DrawSky(reg, viewProj, eye);
    }

    private static void SetClearColor(EColor c) =>
        Rlgl.ClearColor(ToByte(c.r), ToByte(c.g), ToByte(c.b), 255);

    private void DrawSky(RenderRegistry reg, in Matrix4x4 viewProj, Vector3 eye)
    {
        if (!Matrix4x4.Invert(viewProj, out var inv)) return;
        Rl.SetShaderValueMatrix(_sky, _skyInvViewProj, ViewMath.ToRaylib(inv));
        Rl.SetShaderValue(_sky, _skyCameraPos, eye, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_sky, _skyColor, Rgb(reg.skyColor), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_sky, _skyHorizon, Rgb(reg.horizonColor), ShaderUniformDataType.Vec3);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var entry = _meshes.Get(_skyQuad, _now);
        for (int i = 0; i < entry.Parts.Length; i++) Rl.DrawMesh(entry.Parts[i], _skyMat, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetSceneUniforms(RenderRegistry reg, Vector3 eye)
    {
        var sun = reg.Sun;
        Vector3 dir = -Vector3.UnitY, col = Vector3.Zero;
        if (sun != null)
        {
            Vector3 f = sun.transform.forward;
            if (f.LengthSquared() > 1e-8f) dir = Vector3.Normalize(f);
            col = Rgb(sun.color) * MathF.Max(0f, sun.intensity);
        }
        Rl.SetShaderValue(_surface, _loc.SunDir, dir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_surface, _loc.SunColor, col, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_surface, _loc.Ambient, Rgb(reg.ambientLight), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_surface, _loc.CameraPos, eye, ShaderUniformDataType.Vec3);
        int fogMode = !reg.fog ? 0 : reg.fogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        Rl.SetShaderValue(_surface, _loc.FogMode, fogMode, ShaderUniformDataType.Int);
        Rl.SetShaderValue(_surface, _loc.FogParams, new Vector3(reg.fogStart, reg.fogEnd, reg.fogDensity), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_surface, _loc.FogColor, Rgb(reg.fogColor), ShaderUniformDataType.Vec3);
    }

    private void AddTransparent(MeshRenderer r, float distance)
    {
        if (_tCount == _tKeys.Length)
        {
            Array.Resize(ref _tKeys, _tCount * 2);
            Array.Resize(ref _tItems, _tCount * 2);
        }
        _tKeys[_tCount] = distance;
        _tItems[_tCount] = r;
        _tCount++;
    }

    private void DrawRenderer(MeshRenderer r, EngineMaterial mat)
    {
        var entry = _meshes.Get(r.mesh!, _now);
        if (entry.Parts.Length == 0) return;
        RlTexture tex = _white;
        if (mat.mainTexture != null)
        {
            var gt = _textures.Get(mat.mainTexture, _now);
            if (gt.Id != 0) tex = gt;
        }
        Rl.SetShaderValue(_surface, _loc.Color, new Vector4(mat.color.r, mat.color.g, mat.color.b, mat.color.a), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(_surface, _loc.Emission, Rgb(mat.emission), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_surface, _loc.Smoothness, Math.Clamp(mat.smoothness, 0f, 1f), ShaderUniformDataType.Float);
        Rl.SetShaderValue(_surface, _loc.Unlit, mat.unlit ? 1 : 0, ShaderUniformDataType.Int);
        Rl.SetShaderValue(_surface, _loc.Transparent, mat.transparent ? 1 : 0, ShaderUniformDataType.Int);
        Rl.SetShaderValue(_surface, _loc.TexTransform,
            new Vector4(mat.textureScale.X, mat.textureScale.Y, mat.textureOffset.X, mat.textureOffset.Y), ShaderUniformDataType.Vec4);
        _surfaceMat.Maps[0].Texture = tex;

        Matrix4x4 world = r.transform.localToWorldMatrix;
        // A mirroring transform turns the winding around.
        Rlgl.SetCullFace(world.GetDeterminant() < 0f ? CullOurBackFacesMirrored : CullOurBackFaces);
        Matrix4x4 model = ViewMath.ToRaylib(world);
        for (int i = 0; i < entry.Parts.Length; i++) Rl.DrawMesh(entry.Parts[i], _surfaceMat, model);
        _building.Drawn++;
    }

    // ------------------------------------------------------------------ interface

    public void DrawCanvas(UIDrawList list)
    {
        if (!_inFrame) return;
        EnsureUIPass();
        _building.Canvases++;
        _ui.Begin(_screenH);
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            _ui.Draw(item, _now);
        }
        _building.UIItems += items.Count;
        _ui.End();
    }

    // ------------------------------------------------------------------ screenshots

    private void SaveScreenshots()
    {
        Image img = Rl.LoadImageFromScreen();
        try
        {
            byte[]? png = null;
            if (img.Data != null)
            {
                int size = 0;
                byte* data;
                fixed (byte* type = PngType) data = Rl.ExportImageToMemory(img, (sbyte*)type, &size);
                if (data != null)
                {
                    if (size > 0) png = new ReadOnlySpan<byte>(data, size).ToArray();
                    Rl.MemFree(data);
                }
            }
            for (int i = 0; i < _shots.Count; i++) Save(_shots[i], png);
        }
        finally
        {
            _shots.Clear();
            if (img.Data != null) Rl.UnloadImage(img);
        }
    }

    private static void Save(string path, byte[]? png)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (png == null) { Debug.LogError($"Screenshot {full} failed: the frame could not be read back."); return; }
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, png);
            Debug.Log($"Screenshot saved to {full}");
        }
        catch (Exception e)
        {
            Debug.LogError($"Screenshot {path} failed: {e.Message}");
        }
    }

    // ------------------------------------------------------------------ helpers

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private readonly struct SurfaceLocations
    {
        public readonly int Color, Emission, Smoothness, Unlit, Transparent, TexTransform;
        public readonly int SunDir, SunColor, Ambient, CameraPos, FogMode, FogParams, FogColor;

        public SurfaceLocations(Shader s)
        {
            Color = Rl.GetShaderLocation(s, "uColor");
            Emission = Rl.GetShaderLocation(s, "uEmission");
            Smoothness = Rl.GetShaderLocation(s, "uSmoothness");
            Unlit = Rl.GetShaderLocation(s, "uUnlit");
            Transparent = Rl.GetShaderLocation(s, "uTransparent");
            TexTransform = Rl.GetShaderLocation(s, "uTexTransform");
            SunDir = Rl.GetShaderLocation(s, "uSunDir");
            SunColor = Rl.GetShaderLocation(s, "uSunColor");
            Ambient = Rl.GetShaderLocation(s, "uAmbient");
            CameraPos = Rl.GetShaderLocation(s, "uCameraPos");
            FogMode = Rl.GetShaderLocation(s, "uFogMode");
            FogParams = Rl.GetShaderLocation(s, "uFogParams");
            FogColor = Rl.GetShaderLocation(s, "uFogColor");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Rl.IsWindowReady()) return; // the GL context is gone; the driver freed everything with it
        _meshes.Dispose();
        _textures.Dispose();
        foreach (var f in _fonts) Rl.UnloadFont(f);
        _fonts.Clear();
        if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
        // The materials point at raylib's default texture again before they are freed with their shaders.
        _surfaceMat.Maps[0].Texture = _white;
        _skyMat.Maps[0].Texture = _white;
        Rl.UnloadMaterial(_surfaceMat);
        Rl.UnloadMaterial(_skyMat);
    }
}
