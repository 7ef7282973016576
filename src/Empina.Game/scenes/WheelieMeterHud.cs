using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Game.Scenes;

/// <summary>The parts of the wheelie meter and the pitch indicator that <see cref="Riding.MedidorGrau"/> drives.</summary>
public sealed class WheelieMeterParts
{
    public required GameObject Root;
    /// <summary>"GRAU" or "FRENTE".</summary>
    public required Text Title;
    public required Text Time, Distance, BestTime, BestDistance;
    /// <summary>"NOVO RECORDE!", shown (flashing) while the record is beaten.</summary>
    public required GameObject NewRecord;

    public required GameObject Pitch;
    /// <summary>The pitch needle, turned about its foot by the wheelie angle (0 = level, 90 = upright).</summary>
    public required RectTransform PitchNeedle;
    public required Image PitchNeedleImage;
    /// <summary>The ticks that mark the balance band, spread over it by the meter.</summary>
    public required RectTransform[] BandMarks;
    public required Text PitchReading;
    /// <summary>The arc's centre in the indicator and its radius, canvas units.</summary>
    public Vector2 ArcCentre;
    public float ArcRadius;
}

/// <summary>
/// The wheelie meter (top centre: this wheelie's time and distance, and the best ever) and the pitch
/// indicator beside the speedometer (a quarter dial from level to upright with the balance band marked).
/// Both start hidden; the meter shows them while the front wheel (or the back one, on the stand) is up.
/// </summary>
public static class WheelieMeterHud
{
    private static readonly Color Face = new(0.04f, 0.05f, 0.07f, 0.82f);
    private static readonly Color Tick = new(1f, 1f, 1f, 0.85f);
    public static readonly Color Band = Color.FromHex(0x2DBE60);
    public const int BandMarkCount = 16;
    public const string MeterName = "WheelieMeter", PitchName = "PitchIndicator", NewRecordName = "NewRecord";

    public static WheelieMeterParts Build(Transform canvas)
    {
        // The meter: a dark face like the speedometer's, hung from the top centre.
        const float W = 620f, H = 214f;
        var root = UiKit.Panel(canvas, MeterName, UiKit.Top, new Vector2(W, H), new Vector2(0, -24), Face, 28);
        root.rectTransform.pivot = new Vector2(0.5f, 1f);
        root.raycastTarget = false;
        var title = UiKit.Label(root.transform, "Title", "GRAU", 32, UiKit.Top, new Vector2(260, 44), new Vector2(-160, -30), TextAnchor.MiddleLeft, UiKit.Accent, bold: true);
        var record = UiKit.Label(root.transform, NewRecordName, "NOVO RECORDE!", 32, UiKit.Top, new Vector2(300, 44), new Vector2(150, -30), TextAnchor.MiddleRight, UiKit.Go, bold: true);
        var time = UiKit.Label(root.transform, "Time", "0,0 s", 64, UiKit.Centre, new Vector2(290, 76), new Vector2(-150, 2), TextAnchor.MiddleCenter, bold: true);
        var dist = UiKit.Label(root.transform, "Distance", "0 m", 64, UiKit.Centre, new Vector2(290, 76), new Vector2(150, 2), TextAnchor.MiddleCenter, bold: true);
        UiKit.Label(root.transform, "BestLabel", "RECORDE", 26, UiKit.Bottom, new Vector2(170, 40), new Vector2(-215, 30), TextAnchor.MiddleLeft, Tick, bold: true);
        var bestTime = UiKit.Label(root.transform, "BestTime", "0,0 s", 30, UiKit.Bottom, new Vector2(190, 40), new Vector2(-30, 30), TextAnchor.MiddleCenter, UiKit.Accent, bold: true);
        var bestDist = UiKit.Label(root.transform, "BestDistance", "0 m", 30, UiKit.Bottom, new Vector2(190, 40), new Vector2(170, 30), TextAnchor.MiddleCenter, UiKit.Accent, bold: true);
        root.gameObject.SetActive(false);

        // The pitch indicator: left of the speedometer (which is 540 wide at the bottom centre).
        const float PW = 250f, PH = 236f;
        var pitch = UiKit.Panel(canvas, PitchName, UiKit.Bottom, new Vector2(PW, PH), new Vector2(-270f - 16f - PW / 2f, 18), Face, 32);
        pitch.rectTransform.pivot = new Vector2(0.5f, 0f);
        pitch.raycastTarget = false;
        var centre = new Vector2(-PW / 2f + 40f, -PH / 2f + 36f);
        const float r = 150f;
        for (int deg = 0; deg <= 90; deg += 15)
        {
            float a = deg * Maths.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            bool major = deg % 45 == 0;
            var tick = UiKit.Panel(pitch.transform, "PitchTick" + deg, UiKit.Centre, new Vector2(4, major ? 22 : 12), centre + dir * (r - (major ? 11 : 6)), Tick, 0);
            tick.raycastTarget = false;
            tick.rectTransform.localEulerAngles = new Vector3(0, 0, deg - 90f);
        }
        var marks = new RectTransform[BandMarkCount];
        for (int i = 0; i < marks.Length; i++)
        {
            var m = UiKit.Panel(pitch.transform, "BandMark" + i, UiKit.Centre, new Vector2(12, 18), centre, Band, 2);
            m.raycastTarget = false;
            marks[i] = m.rectTransform;
        }
        UiKit.Label(pitch.transform, "PitchLabel", "GRAU", 22, UiKit.Centre, new Vector2(90, 28), centre + new Vector2(150, -18), TextAnchor.MiddleCenter, UiKit.Accent, bold: true);
        var reading = UiKit.Label(pitch.transform, "PitchReading", "0°", 40, UiKit.Centre, new Vector2(110, 48), centre + new Vector2(140, 20), TextAnchor.MiddleCenter, bold: true);
        var needle = UiKit.Panel(pitch.transform, "PitchNeedle", UiKit.Centre, new Vector2(8, r - 24), centre, Color.White, 4);
        needle.raycastTarget = false;
        needle.rectTransform.pivot = new Vector2(0.5f, 0f);
        var hub = UiKit.Panel(pitch.transform, "PitchHub", UiKit.Centre, new Vector2(22, 22), centre, Color.White, 11);
        hub.raycastTarget = false;
        pitch.gameObject.SetActive(false);

        return new WheelieMeterParts
        {
            Root = root.gameObject, Title = title, Time = time, Distance = dist, BestTime = bestTime, BestDistance = bestDist,
            NewRecord = record.gameObject, Pitch = pitch.gameObject, PitchNeedle = needle.rectTransform, PitchNeedleImage = needle,
            BandMarks = marks, PitchReading = reading, ArcCentre = centre, ArcRadius = r,
        };
    }
}
