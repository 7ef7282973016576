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
using RlTexture = Raylib_cs.Texture2D;

namespace Empina.Raylib;

/// <summary>What the last frame drew (for the debug overlay and checks).</summary>
public struct RenderStats
{
    public int Cameras, Drawn, Culled, Transparent, Canvases, UIItems;
    /// <summary>Draw calls and triangles sent for the scene (shadow map included), and the shadow map's casters.</summary>
    public int DrawCalls, Triangles, ShadowCasters, ShadowTriangles;
    /// <summary>Vertices sent for the scene (shadow map not included): each is shaded once per draw.</summary>
    public int Vertices;
    /// <summary>How often the surface draws changed program and colour texture.</summary>
    public int ProgramChanges, TextureChanges;
    public int GpuMeshes, GpuTextures, MeshUploads, TextureUploads;
    public long GpuMeshBytes;
}

/// <summary>
/// Draws the engine's frame with raylib: the sun's shadow map (at the levels that have one), then per
/// camera a clear, the lit opaque meshes nearest first, the sky where nothing was drawn, the transparent
/// ones back to front; then the canvases. Needs an open window (see <see cref="DesktopWindow"/>).
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, ISceneReadback, IDisposable
{
    // glCullFace modes as rlgl numbers them.
    private const int CullFront = 0, CullBack = 1;
    // Our front faces wind clockwise on screen, which GL calls back-facing: cull GL "front" faces for meshes.
    private const int CullOurBackFaces = CullFront, CullOurBackFacesMirrored = CullBack;

    private readonly SurfaceShaders _surfaces;
    private readonly Shader _sky, _depth;
    // The camera each surface program last had the scene's values set for.
    private readonly int[] _sceneSetFor = new int[SurfaceShaders.Count];
    private int _cameraSerial;
    private Vector3 _eye;
    private QualityLevel _level;
    // What the surface draws have bound: the program, the colour texture (-1: nothing known), the camera's view × projection.
    private int _boundVariant = -1;
    private uint _boundTexture;
    private Matrix4x4 _viewProj;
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
    private bool _shadowDone;
    /// <summary>Meshes out of view uploaded per frame ahead of need; what a frame draws is always uploaded.</summary>
    public int AheadUploadsPerFrame = 200;
    /// <summary>How many of the registry's <c>uploadAhead</c> meshes go up a frame (the menu uploading the city's cells).</summary>
    public int QueuedUploadsPerFrame = 100;
    private int _uploadBudget;
    private bool _aheadPending = true;
    private int _renderersSeen = -1;
    private readonly CullGroups _groups = new();

    private float[] _tKeys = new float[64];
    private MeshRenderer[] _tItems = new MeshRenderer[64];
    private int _tCount;
    private float[] _oKeys = new float[1024];
    private MeshRenderer[] _oItems = new MeshRenderer[1024];
    private int _oCount;

    private readonly SunShadow _shadow = new();
    private readonly bool _windowMultisampled;
    private bool _multisampleOn = true;

    private readonly List<string> _shots = new(2);
    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    /// <summary>When set, every frame's draw calls are kept here (benchmarks replay them bare).</summary>
    public DrawRecording? Recording;
    private RecordedCamera _cam;
    private SceneUniforms _scene;

    /// <summary>When set, each frame waits for the driver at every stage and notes the time (benchmarks).</summary>
    public FrameStages? Stages;

    /// <summary>Counts of the frame drawn last.</summary>
    public RenderStats Stats;
    private RenderStats _building;

    public RaylibGraphicsDevice()
    {
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("RaylibGraphicsDevice needs an open window: create a DesktopWindow first.");

        _surfaces = new SurfaceShaders();
        _sky = Rl.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _depth = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Rl.IsShaderValid(_sky) || _sky.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shaders did not compile; OpenGL 3.3 is required (see the log for the driver's message).");
        _skyInvViewProj = Rl.GetShaderLocation(_sky, "uInvViewProj");
        _skyCameraPos = Rl.GetShaderLocation(_sky, "uCameraPos");
        _skyColor = Rl.GetShaderLocation(_sky, "uSkyColor");
        _skyHorizon = Rl.GetShaderLocation(_sky, "uHorizonColor");

        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _windowMultisampled = Rl.IsWindowState(ConfigFlags.Msaa4xHint);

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

    /// <summary>Meshes on the GPU now.</summary>
    public int GpuMeshCount => _meshes.Count;

    /// <summary>
    /// Uploads every mesh the registry's renderers hold, whatever the budget: for the end of a scene load, so the
    /// arrays the meshes drop once uploaded are garbage before the load's collection rather than after it.
    /// </summary>
    /// <returns>How many meshes were uploaded.</returns>
    public int UploadAll(RenderRegistry registry)
    {
        var list = registry.renderers;
        var meshes = new List<EngineMesh>(list.Count);
        for (int i = 0; i < list.Count; i++)
            if (list[i].mesh is { } mesh) meshes.Add(mesh);
        return _meshes.UploadAll(meshes, Rl.GetTime());
    }

    /// <summary>Saves the next finished frame (interface included) as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        if (!string.IsNullOrWhiteSpace(path)) _shots.Add(path);
    }

    // ------------------------------------------------------------------ frame

    /// <summary>
    /// The frame ends handed to the driver and is shown when the next one starts drawing, so a software renderer
    /// rasterises it on its own threads while the next frame is simulated. The caller then paces the frames and
    /// polls the window itself (<see cref="DesktopHost"/>); otherwise the end of a frame shows it, waits for the
    /// frame-rate cap and polls, as raylib does.
    /// </summary>
    public bool OverlapPresent { get; set; }

    private bool _presentPending;

    /// <summary>Shows the frame handed over last, if it still waits (waiting for its rasterising to end).</summary>
    public void Present()
    {
        if (!_presentPending) return;
        _presentPending = false;
        Rl.SwapScreenBuffer();
    }

    public void BeginFrame(RenderRegistry registry)
    {
        if (Stages != null)
        {
            Stages.Begin = FrameStages.Finished();
            Stages.Culling = 0;
            Stages.OpaqueDraws = 0;
        }
        _now = Rl.GetTime();
        _frame++;
        _building = default;
        for (int budget = QueuedUploadsPerFrame; budget > 0 && registry.uploadAhead.TryDequeue(out var ahead);)
            _meshes.Prepare(ahead, _now, ref budget);
        _screenW = Width;
        _screenH = Height;
        var q = Quality(registry);
        float scale = Math.Clamp(q.RenderScale, 0.25f, 1f);
        _shadowDone = false;
        _uploadBudget = AheadUploadsPerFrame;

        Present();
        Rl.BeginDrawing();
        registry.multisampledWindow = _windowMultisampled;
        bool msaa = _windowMultisampled && q.AntiAliasing > 0;
        if (_windowMultisampled && msaa != _multisampleOn)
        {
            GpuInfo.SetMultisample(msaa);
            _multisampleOn = msaa;
        }
        _inFrame = true;
        _uiPass = false;
        _offscreen = scale < 0.999f;
        // A scaled scene is copied over the whole window, unblended: clearing the window first would be wasted.
        if (!_offscreen) Rl.ClearBackground(new RlColor(0, 0, 0, 255));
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
        Recording?.BeginFrame(_targetW, _targetH, _offscreen);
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
        if (Stages != null)
        {
            Rlgl.DrawRenderBatchActive();
            Stages.SceneSent = FrameStages.Now();
            Stages.SceneDrawn = Stages.Upscaled = FrameStages.Finished();
        }
        if (!_offscreen) return;
        Rl.EndTextureMode();
        // Copied without blending: glass leaves alpha below 1 in the target, which must not let black through.
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: a negative source height flips them upright.
        Rl.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _targetW, -_targetH), new Rectangle(0, 0, _screenW, _screenH),
            Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (Stages != null) Stages.Upscaled = FrameStages.Finished();
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        EnsureUIPass();
        Rlgl.DrawRenderBatchActive();
        if (_shots.Count > 0) SaveScreenshots();
        if (Stages != null) Stages.InterfaceDrawn = FrameStages.Finished();
        if (!OverlapPresent) Rl.EndDrawing();
        else
        {
            GpuInfo.Flush();
            _presentPending = true;
            // Timed stage by stage, each waits for the one before: nothing to overlap.
            if (Stages != null) Present();
        }
        if (Stages != null) Stages.Presented = FrameStages.Finished();
        _inFrame = false;

        if (_frame % 120 == 0)
        {
            _meshes.Collect(_now);
            _textures.Collect(_now);
        }
        _building.GpuMeshes = _meshes.Count;
        _building.GpuMeshBytes = _meshes.Bytes;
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

        var q = Quality(registry);
        float reach = MathF.Min(far, q.DrawDistance);
        bool shadows = DrawShadowMap(camera, registry, q, eye, rot);
        if (shadows)
        {
            // The shadow pass drew into its own target: back to the frame's.
            if (_offscreen) Rlgl.EnableFramebuffer(_target.Id); else Rlgl.DisableFramebuffer();
            Rlgl.Viewport(vx, vy, vw, vh);
        }
        Clear(camera, vx, vy, vw, vh);
        if (Recording?.Current is { } rec)
        {
            _cam.X = vx; _cam.Y = vy; _cam.Width = vw; _cam.Height = vh;
            _cam.ClearDepth = camera.clearFlags != CameraClearFlags.Nothing;
            _cam.Projection = ViewMath.ToRaylib(proj);
            _cam.View = ViewMath.ToRaylib(view);
            _cam.Sky = false;
            _cam.FirstDraw = rec.Draws.Count;
        }

        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        _eye = eye;
        _level = q;
        SetSceneUniforms(registry, eye, reach, q, shadows);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        var cull = CullVolume.Create(eye, rot, camera.fieldOfView, aspect, camera.orthographic, camera.orthographicSize, near, reach);
        var cullDetail = CullVolume.Create(eye, rot, camera.fieldOfView, aspect, camera.orthographic, camera.orthographicSize, near,
            MathF.Min(reach, q.DetailDistance));
        int mask = camera.cullingMask;
        var list = registry.renderers;
        long cullStart = Stages != null ? FrameStages.Now() : 0;
        _tCount = 0;
        _oCount = 0;
        // Out-of-view meshes are looked at for uploading ahead only while some still wait, and every 30 frames
        // (pieces a scene adds later): most frames the thousands of culled cells cost one test a square of ground.
        _groups.Update(registry);
        bool prepareCulled = _aheadPending || _frame % 30 == 0 || registry.renderersVersion != _renderersSeen;
        _renderersSeen = registry.renderersVersion;
        bool pending = false;
        if (prepareCulled)
        {
            for (int i = 0; i < list.Count; i++) Consider(list[i], in cull, in cullDetail, mask, eye, q.FarDistance, true, ref pending);
        }
        else
        {
            var g = _groups;
            for (int i = 0; i < g.SingleCount; i++) Consider(g.Singles[i], in cull, in cullDetail, mask, eye, q.FarDistance, false, ref pending);
            for (int k = 0; k < g.Groups; k++)
            {
                if (!cull.Visible(g.Centre[k], g.Radius[k]))
                {
                    _building.Culled += g.Count[k];
                    continue;
                }
                int end = g.Start[k] + g.Count[k];
                for (int i = g.Start[k]; i < end; i++) Consider(g.Members[i], in cull, in cullDetail, mask, eye, q.FarDistance, false, ref pending);
            }
        }
        if (prepareCulled) _aheadPending = pending;
        // Nearest first: what is hidden behind a near wall fails the depth test before it is shaded.
        if (_oCount > 1) Array.Sort(_oKeys, _oItems, 0, _oCount);
        if (Stages != null) Stages.Culling += FrameStages.Now() - cullStart;
        _viewProj = view * proj;
        long drawStart = Stages != null ? FrameStages.Now() : 0;
        BeginSurfaces();
        for (int i = 0; i < _oCount; i++) DrawRenderer(_oItems[i], _oItems[i].sharedMaterial!);
        Array.Clear(_oItems, 0, _oCount);
        MeshDraw.End();
        if (Stages != null) Stages.OpaqueDraws += FrameStages.Now() - drawStart;

        if (camera.clearFlags == CameraClearFlags.Skybox) DrawSky(registry, view * proj, eye);

        if (_tCount > 0)
        {
            // Back to front, without writing depth, so nearer glass blends over farther glass.
            Array.Sort(_tKeys, _tItems, 0, _tCount);
            Rlgl.DisableDepthMask();
            BeginSurfaces();
            for (int i = _tCount - 1; i >= 0; i--) DrawRenderer(_tItems[i], _tItems[i].sharedMaterial!);
            MeshDraw.End();
            Rlgl.EnableDepthMask();
            Array.Clear(_tItems, 0, _tCount);
            _building.Transparent += _tCount;
        }

        if (Recording?.Current is { } done)
        {
            _cam.Scene = _scene;
            _cam.DrawCount = done.Draws.Count - _cam.FirstDraw;
            done.Cameras.Add(_cam);
            _cam = default;
        }

        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, _targetW, _targetH);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    private void Clear(EngineCamera camera, int vx, int vy, int vw, int vh)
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
                // Only depth: the sky covers what the scene leaves, after it.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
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
        // At the far plane behind the depth test (raylib tests less-or-equal): only where nothing was drawn.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var entry = _meshes.Get(_skyQuad, _now);
        Rlgl.EnableShader(_sky.Id);
        for (int i = 0; i < entry.Parts.Length; i++) MeshDraw.Draw(entry.Parts[i], _sky, Matrix4x4.Identity, Matrix4x4.Identity);
        MeshDraw.End();
        if (Recording?.Current is { } rec && entry.Parts.Length > 0)
        {
            _cam.Sky = true;
            _cam.SkyInverseViewProjection = ViewMath.ToRaylib(inv);
            _cam.SkyColor = Rgb(reg.skyColor);
            _cam.HorizonColor = Rgb(reg.horizonColor);
            rec.Draws.Add(new RecordedDraw { Pass = RecordedDraw.SkyPass, Mesh = entry.Parts[0], Model = Matrix4x4.Identity });
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetSceneUniforms(RenderRegistry reg, Vector3 eye, float reach, in QualityLevel q, bool shadows)
    {
        var sun = reg.Sun;
        Vector3 dir = -Vector3.UnitY, col = Vector3.Zero;
        if (sun != null)
        {
            Vector3 f = sun.transform.forward;
            if (f.LengthSquared() > 1e-8f) dir = Vector3.Normalize(f);
            col = Rgb(sun.color) * MathF.Max(0f, sun.intensity);
        }
        // Ambient light from above takes a little of the sky's colour; from below, a darker, warmer bounce off the ground.
        Vector3 ambient = Rgb(reg.ambientLight);
        Vector3 skyAmbient = Vector3.Lerp(ambient * 1.15f, Rgb(reg.skyColor) * MathF.Max(ambient.X, MathF.Max(ambient.Y, ambient.Z)) * 1.2f, 0.3f);
        Vector3 groundAmbient = ambient * new Vector3(0.62f, 0.58f, 0.52f);
        int fogMode = !reg.fog ? 0 : reg.fogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        int mode = shadows ? (q.MaxShadows == LightShadows.Soft && sun!.shadows == LightShadows.Soft ? 2 : 1) : 0;
        _scene = new SceneUniforms
        {
            SunDir = dir, SunColor = col, AmbientSky = skyAmbient, AmbientGround = groundAmbient, CameraPos = eye,
            FogParams = new Vector3(reg.fogStart, reg.fogEnd, reg.fogDensity), FogColor = Rgb(reg.fog ? reg.fogColor : reg.horizonColor),
            Reach = new Vector2(reach, reach * 0.7f), Detail = q.DetailDistance, FogMode = fogMode, ShadowMode = mode,
        };
        if (shadows)
        {
            _scene.LightViewProjection = ViewMath.ToRaylib(_shadow.ViewProjection);
            _scene.ShadowParams = new Vector4(1f / _shadow.Size, Math.Clamp(sun!.shadowStrength, 0f, 1f), q.ShadowDistance * 0.75f, q.ShadowDistance);
            _scene.ShadowTexture = _shadow.Texture;
            _scene.ShadowSize = _shadow.Size;
        }
        // Each program gets these values before its first draw for this camera.
        _cameraSerial++;
    }

    /// <summary>
    /// Draws the sun's depth around the camera into the shadow map, once a frame, when the level, the sun
    /// and the camera (a perspective one drawing the scene) ask for shadows. False when there are none.
    /// </summary>
    private bool DrawShadowMap(EngineCamera camera, RenderRegistry reg, in QualityLevel q, Vector3 eye, Quaternion rot)
    {
        var sun = reg.Sun;
        if (q.MaxShadows == LightShadows.None || q.ShadowMapSize <= 0 || sun == null || !sun.isActiveAndEnabled || sun.shadows == LightShadows.None
            || camera.orthographic) return false;
        if (_shadowDone) return _shadow.Ready;
        _shadowDone = true;
        if (!_shadow.Ensure(q.ShadowMapSize)) return false;

        Vector3 dir = sun.transform.forward;
        if (dir.LengthSquared() < 1e-8f) return false;
        dir = Vector3.Normalize(dir);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot);
        // Most of the map in front of the camera, where the eye looks.
        float radius = q.ShadowDistance * 0.5f;
        Vector3 focus = eye + new Vector3(fwd.X, 0f, fwd.Z) * (radius * 0.8f);
        _shadow.Place(focus, dir, radius);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadow.Framebuffer);
        Rlgl.Viewport(0, 0, _shadow.Size, _shadow.Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(_shadow.Projection));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(_shadow.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces go into the map: merged city pieces are not always closed, and a missing back face lets light through.
        Rlgl.DisableBackfaceCulling();

        var rec = Recording?.Current;
        if (rec != null)
        {
            _cam.Shadow = true;
            _cam.ShadowStart = rec.Draws.Count;
            _cam.ShadowFramebuffer = _shadow.Framebuffer;
            _cam.ShadowSize = _shadow.Size;
            _cam.ShadowProjection = ViewMath.ToRaylib(_shadow.Projection);
            _cam.ShadowView = ViewMath.ToRaylib(_shadow.View);
        }
        var list = reg.renderers;
        int mask = camera.cullingMask;
        Matrix4x4 lightViewProj = _shadow.View * _shadow.Projection;
        Rlgl.EnableShader(_depth.Id);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.castShadows || !r.isVisible) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            var mat = r.sharedMaterial!;
            if (mat.transparent || mat.unlit) continue;
            var (centre, sphere) = r.WorldBoundingSphere();
            if (!_shadow.Touches(centre, sphere)) continue;
            var entry = _meshes.Get(r.mesh!, _now);
            Matrix4x4 world = r.WorldMatrix(out _);
            Matrix4x4 model = ViewMath.ToRaylib(world);
            for (int k = 0; k < entry.Parts.Length; k++)
            {
                MeshDraw.Draw(entry.Parts[k], _depth, world, lightViewProj);
                rec?.Draws.Add(new RecordedDraw { Pass = RecordedDraw.ShadowPass, Mesh = entry.Parts[k], Model = model });
            }
            _building.ShadowCasters++;
            _building.DrawCalls += entry.Parts.Length;
            _building.ShadowTriangles += entry.Triangles;
        }
        MeshDraw.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    /// <summary>Culls one renderer, queueing it to be drawn if it shows (or uploaded ahead if it does not and <paramref name="prepareCulled"/>).</summary>
    private void Consider(MeshRenderer r, in CullVolume cull, in CullVolume cullDetail, int mask, Vector3 eye, float farDistance, bool prepareCulled, ref bool pending)
    {
        // A static renderer's sphere is kept on it: the test comes first, so most cells are done without
        // touching their object or mesh.
        bool statik = r.isStatic;
        if (!statik && !Shown(r, mask)) return;
        var (centre, radius) = r.WorldBoundingSphere();
        if (!r.InBand(eye, farDistance) || !(r.isDetail ? cullDetail : cull).Visible(centre, radius))
        {
            if (statik && !Shown(r, mask)) return;
            // Uploaded anyway (a budget a frame), so riding into view of new pieces never uploads (and allocates) mid-ride.
            if (prepareCulled)
            {
                int budget = _uploadBudget;
                _meshes.Prepare(r.mesh!, _now, ref _uploadBudget);
                if (_uploadBudget != budget || _uploadBudget <= 0) pending = true;
            }
            _building.Culled++;
            return;
        }
        if (statik && !Shown(r, mask)) return;
        // Opaque keyed by the sphere's near side: a large ground piece under the camera sorts first.
        if (r.sharedMaterial!.transparent) Add(ref _tKeys, ref _tItems, ref _tCount, r, cull.Distance(centre));
        else Add(ref _oKeys, ref _oItems, ref _oCount, r, MathF.Max(0f, cull.Distance(centre) - radius));
    }

    private static bool Shown(MeshRenderer r, int mask) => r.isVisible && (mask & (1 << r.gameObject.layer)) != 0;

    private static void Add(ref float[] keys, ref MeshRenderer[] items, ref int count, MeshRenderer r, float key)
    {
        if (count == keys.Length)
        {
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref items, count * 2);
        }
        keys[count] = key;
        items[count] = r;
        count++;
    }

    /// <summary>
    /// The cheapest surface program that shows what this draw needs: per pixel only within the shadow distance
    /// (at a level with shadows) or, for a glossy material, within the detail distance; else lit per vertex.
    /// </summary>
    private int VariantFor(MeshRenderer r, EngineMaterial mat)
    {
        if (mat.unlit) return SurfaceShaders.VertexLit;
        bool glossy = mat.smoothness > 0f;
        if (!glossy && _scene.ShadowMode == 0) return SurfaceShaders.VertexLit;
        var (centre, radius) = r.WorldBoundingSphere();
        float nearSide = Vector3.Distance(centre, _eye) - radius;
        bool shine = glossy && nearSide < _level.DetailDistance;
        bool shadow = _scene.ShadowMode != 0 && nearSide < _level.ShadowDistance;
        return shine || shadow ? SurfaceShaders.PerPixel(shadow ? _scene.ShadowMode : 0, shine) : SurfaceShaders.VertexLit;
    }

    /// <summary>Before a run of surface draws: nothing bound yet but the shadow map (or white) on unit 1.</summary>
    private void BeginSurfaces()
    {
        _boundVariant = -1;
        _boundTexture = uint.MaxValue;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_scene.ShadowMode != 0 ? _scene.ShadowTexture : _white.Id);
        Rlgl.ActiveTextureSlot(0);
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
        int variant = VariantFor(r, mat);
        var shader = _surfaces.Get(variant);
        if (_sceneSetFor[variant] != _cameraSerial)
        {
            _surfaces.Apply(variant, _scene, _scene.ShadowTexture);
            _sceneSetFor[variant] = _cameraSerial;
            _boundVariant = -1;
        }
        if (variant != _boundVariant)
        {
            Rlgl.EnableShader(shader.Id);
            _boundVariant = variant;
            _building.ProgramChanges++;
        }
        if (tex.Id != _boundTexture)
        {
            _building.TextureChanges++;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
            _boundTexture = tex.Id;
        }
        ref readonly var loc = ref _surfaces.Locations(variant);
        Vector4 color = new(mat.color.r, mat.color.g, mat.color.b, mat.color.a);
        Vector4 texTransform = new(mat.textureScale.X, mat.textureScale.Y, mat.textureOffset.X, mat.textureOffset.Y);
        MeshDraw.SetVec4(loc.Color, color);
        MeshDraw.SetVec3(loc.Emission, Rgb(mat.emission));
        MeshDraw.SetFloat(loc.Smoothness, Math.Clamp(mat.smoothness, 0f, 1f));
        MeshDraw.SetInt(loc.Unlit, mat.unlit ? 1 : 0);
        MeshDraw.SetInt(loc.Transparent, mat.transparent ? 1 : 0);
        MeshDraw.SetVec4(loc.TexTransform, texTransform);

        Matrix4x4 world = r.WorldMatrix(out bool mirrored);
        // A mirroring transform turns the winding around.
        int cullFace = mirrored ? CullOurBackFacesMirrored : CullOurBackFaces;
        Rlgl.SetCullFace(cullFace);
        Matrix4x4 model = ViewMath.ToRaylib(world);
        for (int i = 0; i < entry.Parts.Length; i++)
        {
            MeshDraw.Draw(entry.Parts[i], shader, world, _viewProj);
            _building.Vertices += entry.Parts[i].VertexCount;
        }
        if (Recording?.Current is { } rec)
            for (int i = 0; i < entry.Parts.Length; i++)
                rec.Draws.Add(new RecordedDraw
                {
                    Pass = mat.transparent ? RecordedDraw.TransparentPass : RecordedDraw.OpaquePass,
                    Mesh = entry.Parts[i], Model = model, Variant = variant, Color = color, TexTransform = texTransform,
                    Emission = Rgb(mat.emission), Smoothness = Math.Clamp(mat.smoothness, 0f, 1f),
                    Unlit = mat.unlit ? 1 : 0, Transparent = mat.transparent ? 1 : 0, CullFace = cullFace, Texture = tex.Id,
                });
        _building.Drawn++;
        _building.DrawCalls += entry.Parts.Length;
        _building.Triangles += entry.Triangles;
    }

    // ------------------------------------------------------------------ interface

    public void DrawCanvas(UIDrawList list)
    {
        if (!_inFrame) return;
        EnsureUIPass();
        _building.Canvases++;
        _ui.Recording = Recording?.Current;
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

    /// <summary>The window as drawn so far: a reduced-resolution scene is scaled up to the window first.</summary>
    public bool TryReadScene(out byte[] rgba, out int width, out int height, out string? error)
    {
        rgba = [];
        width = height = 0;
        error = null;
        if (!_inFrame) { error = "not inside a frame"; return false; }
        EnsureUIPass();
        Rlgl.DrawRenderBatchActive();
        Image img = Rl.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) { error = "the frame could not be read back"; return false; }
            // Read as RGBA8 top row first; a window on a scaled screen reads at its pixel size, scaled back to the window's.
            if (img.Width != _screenW || img.Height != _screenH) Rl.ImageResize(&img, _screenW, _screenH);
            Rl.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width;
            height = img.Height;
            rgba = new ReadOnlySpan<byte>(img.Data, width * height * 4).ToArray();
            return true;
        }
        finally
        {
            if (img.Data != null) Rl.UnloadImage(img);
        }
    }

    // ------------------------------------------------------------------ helpers

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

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
        _shadow.Dispose();
        _surfaces.Dispose();
        Rl.UnloadShader(_sky);
        Rl.UnloadShader(_depth);
    }
}
