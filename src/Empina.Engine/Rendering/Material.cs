using System.Numerics;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Rendering;

/// <summary>Surface look: a colour, an optional texture, and how light treats it.</summary>
public sealed class Material
{
    private static int _ids;
    public readonly int Id = Interlocked.Increment(ref _ids);
    public string name;
    public Color color = Color.White;
    public Texture2D? mainTexture;
    public Vector2 textureScale = Vector2.One;
    public Vector2 textureOffset = Vector2.Zero;
    /// <summary>Self-lit colour added after lighting (lamps, screens).</summary>
    public Color emission = Color.Black;
    /// <summary>Ignores the sun and ambient light (sky, signs).</summary>
    public bool unlit;
    public bool transparent;
    /// <summary>0 = matte, 1 = shiny (a small specular highlight).</summary>
    public float smoothness = 0.2f;

    public Material(string name = "Material") { this.name = name; }
    public Material(Color color, string name = "Material") { this.name = name; this.color = color; }

    /// <summary>A copy with its own identity (a renderer's own instance).</summary>
    public Material Copy() => new(name + " (Instance)")
    {
        color = color, mainTexture = mainTexture, textureScale = textureScale, textureOffset = textureOffset,
        emission = emission, unlit = unlit, transparent = transparent, smoothness = smoothness,
    };
}
