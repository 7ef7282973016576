using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Engine.UI;

/// <summary>A screen-space interface layer scaled from a reference resolution to the window.</summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 = scale by width, 1 = by height, between = geometric blend.</summary>
    public float matchWidthOrHeight = 0.5f;
    internal int registrationOrder;

    public bool IsRoot => transform.parent == null || transform.parent.gameObject.GetComponentInParent<Canvas>() == null;

    public float ScaleFactor
    {
        get
        {
            var w = World.Current;
            float lw = MathF.Log2(Math.Max(1, w.ScreenWidth) / referenceResolution.X);
            float lh = MathF.Log2(Math.Max(1, w.ScreenHeight) / referenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
        }
    }

    /// <summary>Size of the canvas in its own units (the screen divided by the scale).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var w = World.Current;
            float s = ScaleFactor;
            return new Vector2(w.ScreenWidth / s, w.ScreenHeight / s);
        }
    }

    internal override void EngineEnable() => World.Current.UI.AddCanvas(this);
    internal override void EngineDisable() => World.Current.UI.RemoveCanvas(this);
}

/// <summary>Fades and gates a whole panel: opacity, interactivity and pointer blocking for everything below.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
