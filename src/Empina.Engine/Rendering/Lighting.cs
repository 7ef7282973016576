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

/// <summary>One of six levels (0–5): render scale, shadows, anti-aliasing, draw distance.</summary>
public readonly record struct QualityLevel(string Name, float RenderScale, LightShadows MaxShadows, int AntiAliasing, float DrawDistance);

public static class QualitySettings
{
    public static readonly QualityLevel[] Levels =
    {
        new("Very Low", 0.5f, LightShadows.None, 0, 150f),
        new("Low", 0.75f, LightShadows.None, 0, 250f),
        new("Medium", 1f, LightShadows.Hard, 0, 400f),
        new("High", 1f, LightShadows.Soft, 2, 600f),
        new("Very High", 1f, LightShadows.Soft, 4, 900f),
        new("Ultra", 1f, LightShadows.Soft, 8, 1500f),
    };

    public static string[] names => Array.ConvertAll(Levels, l => l.Name);
    public static int GetQualityLevel() => World.Current.Render.qualityLevel;
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) =>
        World.Current.Render.qualityLevel = Math.Clamp(level, 0, Levels.Length - 1);
    public static QualityLevel current => Levels[World.Current.Render.qualityLevel];
}
