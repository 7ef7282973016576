/*
 * Creates canvases, panels, labels and buttons in code for the game's menus and HUD. Each builder
 * makes an object under the given parent, places its rect, adds the component and returns it, so
 * callers can adjust it afterwards. Button is composed of Panel and Label, and MoneyReadout of one
 * Panel and two Labels.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Game.Scenes;

/// <summary>Builds interface pieces the way an editor would: objects with rect transforms and components.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex(0x1B1B22);
    public static readonly Color Accent = Color.FromHex(0xFFC61A);
    /// <summary>
    /// WheelieMeterHud.Band holds the same colour as its own value, so a change here does not reach
    /// it.
    /// </summary>
    public static readonly Color Go = Color.FromHex(0x2DBE60);
    public static readonly Color PanelTint = new(0.05f, 0.06f, 0.09f, 0.78f);

    // Anchors, as fractions of the parent.
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    /// <summary>
    /// Y grows upwards, so an offset from a top anchor needs a negative y to move into the parent.
    /// </summary>
    public static readonly Vector2 Left = new(0, 0.5f), Centre = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = UIObject.Create(name);
        go.Rect().Stretch();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// Leaves raycastTarget untouched; WheelieMeterHud turns it off itself on its panels.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float corner = 18f)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Place(anchor, size, offset);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = corner;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int fontSize, Vector2 anchor, Vector2 size, Vector2 offset,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Place(anchor, size, offset);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        // The parameter is nullable because a Color cannot be a constant default; null means
        // white.
        t.color = color ?? Color.White;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.outline = true;
        return t;
    }

    /// <summary>A rounded button with a centred label; <paramref name="onClick"/> is its wiring.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset,
        Color color, Action? onClick, int fontSize = 40, Color? labelColor = null)
    {
        // Corners follow the height up to a cap: 70 high gives 21, while 96 would give 28.8 and
        // gets 28.
        var img = Panel(parent, name, anchor, size, offset, color, corner: Math.Min(size.Y * 0.3f, 28f));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        var t = Label(img.transform, "Label", label, fontSize, Centre, size, Vector2.Zero, TextAnchor.MiddleCenter, labelColor ?? Color.White, bold: true);
        // Replaces the placement made by Label, so the text fills the button and follows its size.
        t.rectTransform.Stretch();
        // Only the default white label keeps its outline; passing any labelColor, even white,
        // removes it.
        t.outline = labelColor == null;
        return b;
    }

    /// <summary>The money readout: a dark pill with "R$" and the balance text the money display drives.</summary>
    public static Text MoneyReadout(Transform parent)
    {
        var pill = Panel(parent, "MoneyPanel", TopRight, new Vector2(420, 96), new Vector2(-36, -32), PanelTint, 40);
        // The pivot on the left edge makes 28 the gap to the pill's side. The balance mirrors this
        // on the right, so its digits grow leftwards towards the currency sign.
        Label(pill.transform, "Currency", "R$", 40, Left, new Vector2(80, 96), new Vector2(28, 0), TextAnchor.MiddleLeft, Accent, bold: true)
            .rectTransform.pivot = new Vector2(0, 0.5f);
        var money = Label(pill.transform, "MoneyText", "0", 48, Right, new Vector2(300, 96), new Vector2(-28, 0), TextAnchor.MiddleRight, bold: true);
        money.rectTransform.pivot = new Vector2(1, 0.5f);
        return money;
    }
}
