using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Rendering;

public enum LightType { Directional }
public enum LightShadows { None, Hard, Soft }

/// <summary>The sun: a directional light shining along its object's forward.</summary>
public class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Soft;
    public float shadowStrength = 0.8f;

    internal override void EngineEnable() => World.Current.Render.lights.Add(this);
    internal override void EngineDisable() => World.Current.Render.lights.Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide lighting and fog of the current world.</summary>
public static class RenderSettings
{
    private static RenderRegistry R => World.Current.Render;
    public static Color ambientLight { get => R.ambientLight; set => R.ambientLight = value; }
    public static bool fog { get => R.fog; set => R.fog = value; }
    public static Color fogColor { get => R.fogColor; set => R.fogColor = value; }
    public static FogMode fogMode { get => R.fogMode; set => R.fogMode = value; }
    public static float fogDensity { get => R.fogDensity; set => R.fogDensity = value; }
    public static float fogStartDistance { get => R.fogStart; set => R.fogStart = value; }
    public static float fogEndDistance { get => R.fogEnd; set => R.fogEnd = value; }
    public static Color skyColor { get => R.skyColor; set => R.skyColor = value; }
    public static Color horizonColor { get => R.horizonColor; set => R.horizonColor = value; }
}

/// <summary>
/// One of six levels (0–5). <see cref="RenderScale"/> is the scene's resolution against the window's;
/// <see cref="AntiAliasing"/> the multisampling wanted (0 or 4: a window has it or not);
/// <see cref="DrawDistance"/> how far anything is drawn (the fog closes in before it);
/// <see cref="ShadowDistance"/> how far from the camera the sun's shadows reach, in a map of
/// <see cref="ShadowMapSize"/> texels a side; <see cref="DetailDistance"/> how far small detail (street furniture,
/// trees) is drawn; <see cref="FarDistance"/> where renderers of the near band give way to those of the far band
/// (buildings to their boxes); 0 draws the near band to the draw distance and the far band never.
/// </summary>
public readonly record struct QualityLevel(string Name, float RenderScale, LightShadows MaxShadows, int AntiAliasing,
    float DrawDistance, float ShadowDistance, int ShadowMapSize, float DetailDistance, float FarDistance = 0f);

public static class QualitySettings
{
    // A frame on a software renderer costs pixels: the levels a machine without a GPU can hold at 60 fps
    // have no multisampling; 4× starts at the level a real GPU gets by default.
    public static readonly QualityLevel[] Levels =
    {
        new("Very Low", 0.5f, LightShadows.None, 0, 160f, 0f, 0, 60f, 80f),
        new("Low", 0.6667f, LightShadows.None, 0, 180f, 0f, 0, 90f, 110f),
        new("Medium", 1f, LightShadows.Hard, 0, 300f, 45f, 1024, 130f, 150f),
        new("High", 1f, LightShadows.Soft, 4, 400f, 60f, 2048, 180f, 200f),
        new("Very High", 1f, LightShadows.Soft, 4, 600f, 80f, 2048, 260f, 280f),
        new("Ultra", 1f, LightShadows.Soft, 4, 900f, 110f, 4096, 400f, 400f),
    };

    /// <summary>The level a machine with a real GPU starts at.</summary>
    public const int DefaultLevel = 3;
    /// <summary>The level a software renderer (no GPU) starts at: no multisampling, ⅔ resolution, 180 m, no shadows (the level closest to 60 fps on llvmpipe).</summary>
    public const int SoftwareLevel = 1;

    public static string[] names => Array.ConvertAll(Levels, l => l.Name);
    public static int GetQualityLevel() => World.Current.Render.qualityLevel;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        var r = World.Current.Render;
        r.qualityLevel = Math.Clamp(level, 0, Levels.Length - 1);
        r.qualityChosen = true;
    }
    public static QualityLevel current => Levels[World.Current.Render.qualityLevel];
    public static QualityLevel Level(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];
}
