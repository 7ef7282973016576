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
            if (rider != null) r.Extra.Add(rider.transform);
            var skin = moto.GetComponent<MotoStatus>()?.SkinQueda;
            if (skin != null) r.Extra.Add(skin.transform);
            replays.Add(r);
        }

        var go = new GameObject(DirectorName);
        var director = go.AddComponent<ReplayDirector>();
        director.RidingCamera = ridingCamera;
        director.Current = () =>
        {
            foreach (var r in replays) if (r.gameObject.activeInHierarchy) return r;
            return null;
        };

        var camGo = new GameObject("ReplayCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = ridingCamera.farClipPlane;
        cam.depth = ridingCamera.depth + 1f;
        camGo.SetActive(false);
        director.ReplayCamera = cam;

        // The bar along the bottom: the controls a player can also reach from the keys.
        var bar = UiKit.Panel(canvas, BarName, UiKit.Bottom, new Vector2(1500, 120), new Vector2(0, 40), UiKit.PanelTint);
        bar.rectTransform.pivot = new Vector2(0.5f, 0f);
        float x = -640f;
        void Add(string name, string label, Action click, float width = 150f)
        {
            UiKit.Button(bar.transform, name, label, UiKit.Left, new Vector2(width, 90), new Vector2(x + 750f + width / 2f, 0), UiKit.PanelTint, click, 34);
            x += width + 12f;
        }
        Add("Back", "<< 2s", () => director.Scrub(-2f));
        Add("Pause", "PAUSE", director.TogglePause);
        Add("Quarter", "1/4", () => director.SetSpeed(0), 110f);
        Add("Half", "1/2", () => director.SetSpeed(1), 110f);
        Add("Full", "1x", () => director.SetSpeed(2), 110f);
        Add("Forward", "2s >>", () => director.Scrub(2f));
        Add("View", "CAMERA", director.SwitchView, 180f);
        Add("Leave", "BACK TO RIDE", director.Leave, 260f);
        director.Clock = UiKit.Label(bar.transform, "Clock", "", 34, UiKit.Right, new Vector2(200, 90), new Vector2(-110, 0));
        bar.gameObject.SetActive(false);
        director.Bar = bar.gameObject;

        var ghost = go.AddComponent<WheelieGhost>();
        ghost.Bikes.AddRange(replays);
        ghost.Folder = Shell.GameOptions.DataFolder;

        // On the riding screen, beside the other riding buttons.
        UiKit.Button(ridingScreen, ButtonName, "REPLAY", UiKit.TopLeft, new Vector2(200, 80), new Vector2(380, -40), UiKit.PanelTint, () => director.Begin(), 32);
        UiKit.Button(ridingScreen, GhostButtonName, "GHOST", UiKit.TopLeft, new Vector2(200, 80), new Vector2(600, -40), UiKit.PanelTint, ghost.Toggle, 32);
        return director;
    }
}
