using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.UI;

/// <summary>
/// Layout of an interface element inside its parent, in canvas units (reference pixels, y up):
/// anchors pick a box of the parent, size and position offset it, pivot is the element's own origin.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    /// <summary>Screen rectangle of the last layout pass (pixels, origin bottom-left).</summary>
    internal Rect screenRect;
    internal float screenRotation;

    internal override void CopyExtraStateTo(Transform copy)
    {
        var r = (RectTransform)copy;
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = pivot; r.sizeDelta = sizeDelta; r.anchoredPosition = anchoredPosition;
    }

    /// <summary>Fills the parent completely (anchors at the corners, no offset).</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0…1 each) and sets size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset)
    {
        anchorMin = anchorMax = pivot = anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }

    /// <summary>This element's rectangle given its parent's, both in the same units.</summary>
    public Rect LayoutIn(Rect parent)
    {
        float minX = parent.x + anchorMin.X * parent.width, maxX = parent.x + anchorMax.X * parent.width;
        float minY = parent.y + anchorMin.Y * parent.height, maxY = parent.y + anchorMax.Y * parent.height;
        var s = localScale;
        float w = (maxX - minX + sizeDelta.X), h = (maxY - minY + sizeDelta.Y);
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        // Scale about the pivot.
        return new Rect(px - w * pivot.X * s.X, py - h * pivot.Y * s.Y, w * s.X, h * s.Y);
    }

    /// <summary>The element's size in canvas units (before scale).</summary>
    public Rect rect
    {
        get
        {
            var cr = CanvasRect(out _);
            return new Rect(-pivot.X * cr.width, -pivot.Y * cr.height, cr.width, cr.height);
        }
    }

    /// <summary>This element's rectangle in canvas units, walking up to the root canvas.</summary>
    public Rect CanvasRect(out Canvas? canvas)
    {
        canvas = gameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot) return new Rect(0, 0, canvas.CanvasSize.X, canvas.CanvasSize.Y);
        if (parent is RectTransform prt)
        {
            var pr = prt.CanvasRect(out canvas);
            return LayoutIn(pr);
        }
        canvas = null;
        return LayoutIn(new Rect(0, 0, World.Current.ScreenWidth, World.Current.ScreenHeight));
    }

    /// <summary>Screen rectangle now (pixels, origin bottom-left).</summary>
    public Rect GetScreenRect()
    {
        var r = CanvasRect(out var canvas);
        float s = canvas?.ScaleFactor ?? 1f;
        return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
    }

    /// <summary>Screen point to a point relative to this element's pivot, in canvas units.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        var r = CanvasRect(out var canvas);
        float s = canvas?.ScaleFactor ?? 1f;
        Vector2 c = screen / s;
        local = c - new Vector2(r.x + r.width * pivot.X, r.y + r.height * pivot.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => GetScreenRect().Contains(screen);
}

public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, object? camera, out Vector2 local) =>
        rt.ScreenPointToLocal(screenPoint, out local);

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) => rt.ContainsScreenPoint(screenPoint);
}

/// <summary>Makes interface objects: each has a rect transform.</summary>
public static class UIObject
{
    public static GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, new RectTransform()) { layer = 5 };
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public static RectTransform Rect(this GameObject go) => (RectTransform)go.transform;
}
