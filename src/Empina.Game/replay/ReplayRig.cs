/*
 * Wires the city's instant replay together in one call. Each bike gets its own recorder, while a
 * single director, camera, button bar and ghost serve them all. The director finds the bike being
 * ridden through a lookup made here, so changing bikes needs no rewiring. The camera and bar start
 * switched off; the director shows them when a replay begins and hides them on leaving.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Riding;
using Empina.Game.Scenes;

namespace Empina.Game.Replay;

/// <summary>The instant replay in the city: a ring on each bike, one director, its camera and its bar of buttons.</summary>
public static class ReplayRig
{
    public const string DirectorName = "InstantReplay", BarName = "ReplayBar", ButtonName = "ReplayButton", GhostButtonName = "GhostButton";

    public static ReplayDirector Build(Transform canvas, IReadOnlyList<MotoController> bikes, Camera ridingCamera, Transform ridingScreen)
    {
        var replays = new List<InstantReplay>();
        foreach (var moto in bikes)
        {
            var r = moto.gameObject.AddComponent<InstantReplay>();
            r.Moto = moto;
            var rider = moto.GetComponent<Componentes>()?.Player;
            // Extra has to be filled before the recorder's Start, which builds its list of roots
            // from it once. A rider already under the bike is dropped there, being watched with
            // the bike.
            if (rider != null) r.Extra.Add(rider.transform);
            var skin = moto.GetComponent<MotoStatus>()?.SkinQueda;
            if (skin != null) { r.Extra.Add(skin.transform); r.NotInGhost.Add(skin.transform); }
            replays.Add(r);
        }

        var go = new GameObject(DirectorName);
        var director = go.AddComponent<ReplayDirector>();
        director.RidingCamera = ridingCamera;
        // Asked afresh at each use: the first recorder active in the hierarchy wins, and with none
        // active the director does nothing.
        director.Current = () =>
        {
            foreach (var r in replays) if (r.gameObject.activeInHierarchy) return r;
            return null;
        };

        var camGo = new GameObject("ReplayCamera");
        var cam = camGo.AddComponent<Camera>();
        // Only a starting value, since the director sets the field of view each time it aims the
        // camera.
        cam.fieldOfView = 50f;
        cam.farClipPlane = ridingCamera.farClipPlane;
        cam.depth = ridingCamera.depth + 1f;
        camGo.SetActive(false);
        director.ReplayCamera = cam;

        // The bar along the bottom: the controls a player can also reach from the keys.
        var bar = UiKit.Panel(canvas, BarName, UiKit.Bottom, new Vector2(1700, 120), new Vector2(0, 40), UiKit.PanelTint);
        bar.rectTransform.pivot = new Vector2(0.5f, 0f);
        // The clock first, on the left, then the buttons in a row.
        director.Clock = UiKit.Label(bar.transform, "Clock", "", 34, UiKit.Left, new Vector2(150, 90), new Vector2(95, 0));
        float x = 190f;
        // x is the left edge of the next button, and the button is placed by its centre: the
        // first, 150 wide at 190, is centred on 265 and moves x to 352. The last ends at 1494,
        // inside the 1700 bar.
        void Add(string name, string label, Action click, float width = 150f)
        {
            UiKit.Button(bar.transform, name, label, UiKit.Left, new Vector2(width, 90), new Vector2(x + width / 2f, 0), UiKit.PanelTint, click, 34);
            x += width + 12f;
        }
        Add("Back", "<< 2s", () => director.Scrub(-2f));
        Add("Pause", "PAUSE", director.TogglePause);
        // The number is an index into ReplayDirector.Speeds, so these three must follow its order.
        Add("Quarter", "1/4", () => director.SetSpeed(0), 110f);
        Add("Half", "1/2", () => director.SetSpeed(1), 110f);
        Add("Full", "1x", () => director.SetSpeed(2), 110f);
        Add("Forward", "2s >>", () => director.Scrub(2f));
        Add("View", "CAMERA", director.SwitchView, 180f);
        Add("Leave", "BACK TO RIDE", director.Leave, 260f);
        bar.gameObject.SetActive(false);
        director.Bar = bar.gameObject;

        var ghost = go.AddComponent<WheelieGhost>();
        ghost.Bikes.AddRange(replays);
        ghost.Folder = Shell.GameOptions.DataFolder;

        // On the riding screen, beside the other riding buttons.
        // Under the riding screen's other buttons on the right, clear of the wheelie meter at the top.
        var replayButton = UiKit.Button(ridingScreen, ButtonName, "REPLAY (F5)", UiKit.TopRight, new Vector2(330, 70), new Vector2(-36, -580), UiKit.PanelTint, () => director.Begin(), 28);
        replayButton.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        // AfterFallDelay stays at 0, so a fall starts no replay by itself; this image changes
        // colour to offer one.
        director.OfferButton = replayButton.GetComponent<Image>();
        director.OfferColour = UiKit.Accent;
        director.RestColour = UiKit.PanelTint;
        // 666 is the replay button's 580 plus its height of 70 and a gap of 16.
        var ghostButton = UiKit.Button(ridingScreen, GhostButtonName, "GHOST (F6)", UiKit.TopRight, new Vector2(330, 70), new Vector2(-36, -666), UiKit.PanelTint, ghost.Toggle, 28);
        ghostButton.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        return director;
    }
}
