using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;

namespace Empina.Engine.UI;

/// <summary>Something drawn on a canvas that can catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    public RectTransform rectTransform => (RectTransform)transform;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Texture2D? texture;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    private float _fill = 1f;
    public bool preserveAspect;
    /// <summary>Rounded corners in canvas units (0 = square).</summary>
    public float cornerRadius;

    public float fillAmount { get => _fill; set => _fill = Maths.Clamp01(value); }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Soft dark outline so text reads on any background.</summary>
    public bool outline;

    public Text() { raycastTarget = false; }
}
