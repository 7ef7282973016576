using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.UI;
using Empina.Game.Riding;

namespace Empina.Game.Scenes;

/// <summary>The on-screen riding buttons and the stick, wired into a bike's button set.</summary>
public static class RidingControls
{
    private static readonly Color Pad = new(1f, 1f, 1f, 0.22f);

    /// <summary>Builds the touch layout on <paramref name="canvas"/>; every city bike's controller reads the same buttons.</summary>
    public static void Build(Transform canvas, IReadOnlyList<MobileController> controllers)
    {
        var root = UIObject.Create("RidingControls", canvas);
        root.Rect().Stretch();

        var stickArea = UiKit.Panel(root.transform, "Stick", UiKit.BottomLeft, new Vector2(300, 300), new Vector2(80, 70), Pad, 150);
        var knob = UiKit.Panel(stickArea.transform, "StickKnob", UiKit.Centre, new Vector2(130, 130), Vector2.Zero, new Color(1, 1, 1, 0.55f), 65);
        knob.raycastTarget = false;
        var stick = stickArea.gameObject.AddComponent<TouchStick>();
        stick.handle = knob.rectTransform;
        stick.range = 110f;

        var left = Button(root.transform, "LeftButton", "<", UiKit.BottomLeft, new Vector2(420, 80), -1);
        var right = Button(root.transform, "RightButton", ">", UiKit.BottomLeft, new Vector2(600, 80), 1);
        var forward = Button(root.transform, "ThrottleButton", "ACEL", UiKit.BottomRight, new Vector2(-80, 260), 1);
        var backward = Button(root.transform, "BrakeButton", "FREIO", UiKit.BottomRight, new Vector2(-80, 80), -1);
        var wheelie = Button(root.transform, "WheelieButton", "GRAU", UiKit.BottomRight, new Vector2(-280, 170), 1);
        var cut = Button(root.transform, "CutButton", "CORTE", UiKit.BottomRight, new Vector2(-480, 80), 1);
        // The arrow buttons and the wheelie button belong to the arrows layout; in the stick layout
        // the stick steers and pulling it down lifts the front wheel.
        left.gameObject.SetActive(false);
        right.gameObject.SetActive(false);
        wheelie.gameObject.SetActive(false);

        foreach (var m in controllers)
        {
            m.enabled = true;
            m.forward = forward; m.backward = backward; m.left = left; m.right = right; m.wheelie = wheelie; m.Corte = cut;
            m.analog = stick;
        }
    }

    private static MobileButtonHandler Button(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, int direction)
    {
        var img = UiKit.Panel(parent, name, anchor, new Vector2(160, 160), offset, Pad, 80);
        UiKit.Label(img.transform, "Label", label, 40, UiKit.Centre, new Vector2(160, 160), Vector2.Zero, bold: true);
        var h = img.gameObject.AddComponent<MobileButtonHandler>();
        h.direction = direction;
        return h;
    }
}
