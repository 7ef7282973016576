using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;

namespace Empina.Engine.UI;

public enum UIDrawKind { Image, Text }

/// <summary>One thing to draw on a canvas, already laid out in screen pixels (origin bottom-left).</summary>
public struct UIDrawItem
{
    public UIDrawKind kind;
    public Rect rect;
    /// <summary>Degrees counter-clockwise about <see cref="pivot"/>.</summary>
    public float rotation;
    public Vector2 pivot;
    public Color color;
    public Texture2D? texture;
    public ImageType imageType;
    public FillMethod fillMethod;
    public float fillAmount;
    public int fillOrigin;
    public bool fillClockwise;
    public bool preserveAspect;
    public float cornerRadius;
    public string? text;
    public float fontSize;
    public TextAnchor alignment;
    public bool bold;
    public bool outline;
}

/// <summary>A canvas's draw items in back-to-front order; reused every frame.</summary>
public sealed class UIDrawList
{
    public readonly List<UIDrawItem> Items = new(256);
    public int SortingOrder;
    public float Scale = 1f;
    public void Clear() => Items.Clear();
}
