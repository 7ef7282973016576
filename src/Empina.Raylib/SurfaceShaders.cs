using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>
/// The surface shader's programs, compiled on first use: the vertex-lit one (no shadow, no highlight) and
/// the per-pixel ones for each shadow mode with and without highlights. A draw takes the cheapest that
/// shows what it needs.
/// </summary>
public sealed unsafe class SurfaceShaders : IDisposable
{
    /// <summary>Sun and ambient per vertex; no shadow, no highlight.</summary>
    public const int VertexLit = 0;
    public const int Count = 7;

    /// <summary>The per-pixel program for a shadow mode (0 none, 1 hard, 2 soft), with or without highlights.</summary>
    public static int PerPixel(int shadowMode, bool shine) => 1 + Math.Clamp(shadowMode, 0, 2) * 2 + (shine ? 1 : 0);

    private readonly Shader[] _shaders = new Shader[Count];
    private readonly SurfaceLocations[] _locs = new SurfaceLocations[Count];
    private readonly bool[] _loaded = new bool[Count];

    /// <summary>Compiles the program every scene needs at once, so a broken driver is found at start.</summary>
    public SurfaceShaders()
    {
        if (!Rl.IsShaderValid(Get(VertexLit)) || Get(VertexLit).Id == Rlgl.GetShaderIdDefault()
            || !Rl.IsShaderValid(Get(PerPixel(0, true))) || Get(PerPixel(0, true)).Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shaders did not compile; OpenGL 3.3 is required (see the log for the driver's message).");
    }

    public Shader Get(int variant)
    {
        if (!_loaded[variant])
        {
            _loaded[variant] = true;
            Shader s = variant == VertexLit
                ? Rl.LoadShaderFromMemory(Shaders.VertexLitVertex, Shaders.VertexLitFragment)
                : Rl.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.SurfaceFragment(((variant - 1) / 2) switch { 0 => 0, 1 => 1, _ => 6 }, (variant - 1) % 2 == 1));
            // The shadow map rides in the material's second map; raylib binds it to unit 1 and points this sampler there.
            s.Locs[(int)ShaderLocationIndex.MapMetalness] = Rl.GetShaderLocation(s, "uShadowMap");
            _shaders[variant] = s;
            _locs[variant] = new SurfaceLocations(s);
        }
        return _shaders[variant];
    }

    public ref readonly SurfaceLocations Locations(int variant)
    {
        Get(variant);
        return ref _locs[variant];
    }

    /// <summary>Sets a camera's scene-wide values on one program.</summary>
    public void Apply(int variant, in SceneUniforms u, uint shadowTexture)
    {
        var s = Get(variant);
        ref readonly var l = ref _locs[variant];
        // The colour texture on unit 0, the shadow map on unit 1 (bound once per camera, not per draw).
        Rl.SetShaderValue(s, s.Locs[(int)ShaderLocationIndex.MapAlbedo], 0, ShaderUniformDataType.Int);
        Rl.SetShaderValue(s, s.Locs[(int)ShaderLocationIndex.MapMetalness], 1, ShaderUniformDataType.Int);
        Rl.SetShaderValue(s, l.SunDir, u.SunDir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s, l.SunColor, u.SunColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s, l.AmbientSky, u.AmbientSky, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s, l.AmbientGround, u.AmbientGround, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s, l.CameraPos, u.CameraPos, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s, l.FogMode, u.FogMode, ShaderUniformDataType.Int);
        Rl.SetShaderValue(s, l.FogParams, u.FogParams, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s, l.FogColor, u.FogColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(s, l.Reach, u.Reach, ShaderUniformDataType.Vec2);
        Rl.SetShaderValue(s, l.Detail, u.Detail, ShaderUniformDataType.Float);
        if (u.ShadowMode != 0 && shadowTexture != 0)
        {
            Rl.SetShaderValueMatrix(s, l.LightVP, u.LightViewProjection);
            Rl.SetShaderValue(s, l.ShadowParams, u.ShadowParams, ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < Count; i++)
            if (_loaded[i] && _shaders[i].Id != 0 && _shaders[i].Id != Rlgl.GetShaderIdDefault()) Rl.UnloadShader(_shaders[i]);
        Array.Clear(_loaded);
    }
}

/// <summary>Where a surface program keeps its uniforms (-1 for those it does not use: setting them does nothing).</summary>
public readonly struct SurfaceLocations
{
    public readonly int Color, Emission, Smoothness, Unlit, Transparent, TexTransform;
    public readonly int SunDir, SunColor, AmbientSky, AmbientGround, CameraPos, FogMode, FogParams, FogColor, Reach, Detail;
    public readonly int LightVP, ShadowParams;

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
        AmbientSky = Rl.GetShaderLocation(s, "uAmbientSky");
        AmbientGround = Rl.GetShaderLocation(s, "uAmbientGround");
        Reach = Rl.GetShaderLocation(s, "uReach");
        Detail = Rl.GetShaderLocation(s, "uDetail");
        LightVP = Rl.GetShaderLocation(s, "uLightVP");
        ShadowParams = Rl.GetShaderLocation(s, "uShadowParams");
        CameraPos = Rl.GetShaderLocation(s, "uCameraPos");
        FogMode = Rl.GetShaderLocation(s, "uFogMode");
        FogParams = Rl.GetShaderLocation(s, "uFogParams");
        FogColor = Rl.GetShaderLocation(s, "uFogColor");
    }
}
