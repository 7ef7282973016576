using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Game.Scenes;

/// <summary>The parts of the on-screen speedometer that the dashboard component drives.</summary>
public sealed class DashboardParts
{
    public required GameObject Root;
    public required Text Speed;
    public required Image RevBar;
    public required RectTransform SpeedNeedle, RevNeedle;
    /// <summary>Needle angles at zero: the needles point left and sweep clockwise over the top.</summary>
    public float SpeedZeroAngle = Dashboard.NeedleZeroAngle, RevZeroAngle = Dashboard.NeedleZeroAngle;
}

/// <summary>A round speedometer at the bottom of the screen, with a small rev dial and a rev bar.</summary>
public static class Dashboard
{
    /// <summary>Both needles point left at zero.</summary>
    public const float NeedleZeroAngle = 90f;
    private static readonly Color Face = new(0.04f, 0.05f, 0.07f, 0.82f);
    private static readonly Color Tick = new(1f, 1f, 1f, 0.85f);
    private static readonly Color Needle = Color.FromHex(0xFF3B1F);

    public static DashboardParts Build(Transform canvas, float speedMax)
    {
        const float D = 360f, W = D + 180f, H = D * 0.70f;
        var root = UiKit.Panel(canvas, "Speedometer", UiKit.Bottom, new Vector2(W, H), new Vector2(0, 18), Face, 40);
        root.rectTransform.pivot = new Vector2(0.5f, 0f);
        root.raycastTarget = false;
        var centre = new Vector2(-85f, -H / 2f + 100f);

        // Speed scale: a tick every 10, a number every 20, over the upper half-circle from the left.
        float r = D * 0.38f;
        for (int v = 0; v <= (int)speedMax; v += 10)
        {
            float a = (180f - v / speedMax * 180f) * Maths.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            bool major = v % 20 == 0;
            var tick = UiKit.Panel(root.transform, "Tick" + v, UiKit.Centre, new Vector2(4, major ? 22 : 12), centre + dir * (r - (major ? 11 : 6)), Tick, 0);
            tick.raycastTarget = false;
            tick.rectTransform.localEulerAngles = new Vector3(0, 0, a * Maths.Rad2Deg - 90f);
            if (major)
                UiKit.Label(root.transform, "Num" + v, v.ToString(), 24, UiKit.Centre, new Vector2(60, 30), centre + dir * (r - 44), bold: true);
        }

        // The digital speed sits under the hub, clear of the needle's sweep.
        var speed = UiKit.Label(root.transform, "SpeedDigital", "0", 56, UiKit.Centre, new Vector2(170, 60), centre + new Vector2(-30, -50), bold: true);
        UiKit.Label(root.transform, "Unit", "km/h", 24, UiKit.Centre, new Vector2(90, 30), centre + new Vector2(75, -58), color: UiKit.Accent);

        var speedNeedle = NeedleAt(root.transform, "SpeedNeedle", centre, new Vector2(8, r - 16));

        // The rev dial: a small half-circle to the right of the speed dial.
        var revCentre = new Vector2(W / 2f - 95f, centre.Y - 10f);
        const float rr = 62f;
        for (int k = 0; k <= 8; k++)
        {
            float a = (180f - k * 22.5f) * Maths.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tick = UiKit.Panel(root.transform, "RevTick" + k, UiKit.Centre, new Vector2(3, 10), revCentre + dir * (rr - 5), k >= 7 ? Needle : Tick, 0);
            tick.raycastTarget = false;
            tick.rectTransform.localEulerAngles = new Vector3(0, 0, a * Maths.Rad2Deg - 90f);
        }
        UiKit.Label(root.transform, "RevLabel", "RPM", 20, UiKit.Centre, new Vector2(80, 24), revCentre + new Vector2(0, -22), color: Tick);
        var revNeedle = NeedleAt(root.transform, "RevNeedle", revCentre, new Vector2(5, rr - 10));

        // The rev bar along the bottom of the face.
        var barBack = UiKit.Panel(root.transform, "RevBarBack", UiKit.Bottom, new Vector2(W - 60f, 14), new Vector2(0, 12), new Color(1, 1, 1, 0.12f), 6);
        barBack.rectTransform.pivot = new Vector2(0.5f, 0f);
        barBack.raycastTarget = false;
        var bar = UiKit.Panel(barBack.transform, "RevBar", UiKit.Centre, new Vector2(W - 60f, 14), Vector2.Zero, UiKit.Accent, 6);
        bar.rectTransform.Stretch();
        bar.raycastTarget = false;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.1f;

        var parts = new DashboardParts { Root = root.gameObject, Speed = speed, RevBar = bar, SpeedNeedle = speedNeedle, RevNeedle = revNeedle };
        speedNeedle.localEulerAngles = new Vector3(0, 0, parts.SpeedZeroAngle);
        revNeedle.localEulerAngles = new Vector3(0, 0, parts.RevZeroAngle);
        return parts;
    }

    /// <summary>A needle pointing up from its foot; its rotation about the foot is the reading.</summary>
    private static RectTransform NeedleAt(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var n = UiKit.Panel(parent, name, UiKit.Centre, size, at, Needle, size.X / 2f);
        n.raycastTarget = false;
        n.rectTransform.pivot = new Vector2(0.5f, 0f);
        var hub = UiKit.Panel(parent, name + "Hub", UiKit.Centre, new Vector2(size.X * 2.6f, size.X * 2.6f), at, Needle, size.X * 1.3f);
        hub.raycastTarget = false;
        return n.rectTransform;
    }
}
