/*
 * Builds the menu scene in one pass: camera and light, the showroom, a turntable holding every
 * showroom bike, and the canvas over them. The bikes and their lock data go into a list owned by a
 * selection component, which the paging, select, play and unlock buttons call. Keyboard and
 * gamepad shortcuts are tied to those same buttons, except unlocking. Objects are created before
 * whatever refers to them, so the order of the steps matters.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Shell;
using Empina.Game.State;

namespace Empina.Game.Scenes;

/// <summary>Scene 0: the showroom where the player pages through the bikes, unlocks, chooses and starts.</summary>
public static class MenuScene
{
    public const int BuildIndex = 0;
    public const string Name = "Menu";

    /// <summary>Which showroom bikes need an unlock, and the unlock panel each one shows.</summary>
    public static readonly (bool needToUnlock, int panel)[] Locks = { (false, 0), (false, 0), (true, 0), (true, 1) };

    public static void Build(Scene scene)
    {
        SceneCommon.DataHolder();
        SceneCommon.Sun(42f, -150f);
        var cam = SceneCommon.MainCamera(38f);
        cam.transform.position = new Vector3(3.4f, 1.55f, -3.0f);
        cam.transform.LookAt(new Vector3(0, 0.62f, 0.05f));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.FromHex(0x12131A);
        RenderSettings.ambientLight = new Color(0.50f, 0.50f, 0.56f);
        RenderSettings.fog = false;

        CityGeometry.BuildShowroom();

        var stand = new GameObject("BikeStand");
        stand.AddComponent<Turntable>();
        var looks = BikeModels.Showroom;
        var entries = new List<Bike>();
        for (int i = 0; i < looks.Length; i++)
        {
            var bike = BikeModels.Build(looks[i]);
            bike.name = "ShowBike" + i;
            bike.transform.SetParent(stand.transform, false);
            // Each bike starts inactive, as they all stand at the same spot on the stand and would
            // otherwise overlap.
            bike.SetActive(false);
            // Locks is matched to the showroom by position: index 3 gives (true, 1), a locked bike
            // with unlock panel 1. A bike beyond the end of the table counts as unlocked, so a new
            // locked bike needs its own row.
            var lk = i < Locks.Length ? Locks[i] : (false, 0);
            entries.Add(new Bike { bikeObj = bike, needToUnlock = lk.Item1, PanelSelected = lk.Item2 });
        }

        var canvas = UiKit.Canvas("MenuCanvas");
        var ct = canvas.transform;
        SceneCommon.MoneyDisplay(ct);
        UiKit.Label(ct, "Title", "EMPINA", 110, UiKit.TopLeft, new Vector2(700, 140), new Vector2(60, -40), TextAnchor.MiddleLeft, UiKit.Accent, true)
            .rectTransform.pivot = new Vector2(0, 1);
        UiKit.Label(ct, "Subtitle", "Grau, rolê e liberdade na cidade", 36, UiKit.TopLeft, new Vector2(900, 60), new Vector2(66, -175), TextAnchor.MiddleLeft)
            .rectTransform.pivot = new Vector2(0, 1);

        var select = new GameObject("BikeSelection").AddComponent<SelectMoto>();
        select.bikes = entries;

        var nameText = UiKit.Label(ct, "BikeName", "", 64, UiKit.Bottom, new Vector2(1000, 90), new Vector2(0, 350), bold: true);
        var badge = UiKit.Panel(ct, "ChosenBadge", UiKit.Bottom, new Vector2(300, 56), new Vector2(0, 190), UiKit.Go, 28);
        UiKit.Label(badge.transform, "ChosenText", "ESCOLHIDA", 32, UiKit.Centre, new Vector2(300, 56), Vector2.Zero, bold: true);
        var info = select.gameObject.AddComponent<BikeShowcaseInfo>();
        info.selector = select;
        info.nameText = nameText;
        info.chosenBadge = badge.gameObject;
        // Names are taken from the same array, in the same order, as the bike entries, so one
        // index fits both lists.
        info.names = Array.ConvertAll(looks, l => l.Name);

        var prev = UiKit.Button(ct, "PrevBike", "<", UiKit.Left, new Vector2(140, 140), new Vector2(120, 0), UiKit.PanelTint, () => select.MoveIndex(-1), 80);
        var next = UiKit.Button(ct, "NextBike", ">", UiKit.Right, new Vector2(140, 140), new Vector2(-120, 0), UiKit.PanelTint, () => select.MoveIndex(1), 80);

        var selectBtn = UiKit.Button(ct, "SelectButton", "ESCOLHER", UiKit.Bottom, new Vector2(420, 110), new Vector2(0, 60), UiKit.Accent,
            select.MotoSelect, 44, UiKit.Ink);
        select.SelectBtn = selectBtn.gameObject;
        var play = UiKit.Button(ct, "PlayButton", "JOGAR", UiKit.BottomRight, new Vector2(360, 120), new Vector2(-60, 60), UiKit.Go, select.PlayGame, 52);

        var keys = canvas.gameObject.AddComponent<KeyShortcuts>();
        keys.Add(prev, KeyCode.LeftArrow, KeyCode.A, stickDirection: -1);
        keys.Add(next, KeyCode.RightArrow, KeyCode.D, stickDirection: 1);
        keys.Add(selectBtn, KeyCode.Return, padButton: KeyCode.JoystickButton0);
        keys.Add(play, KeyCode.Space, padButton: KeyCode.JoystickButton7);

        // One panel is made per unlock link and appended in order, so its place in SubscribePanels
        // equals p. Locks uses panel numbers 0 and 1, which need at least two links to exist.
        for (int p = 0; p < GameLinks.BikeUnlock.Length; p++)
        {
            var panel = UiKit.Panel(ct, "UnlockPanel" + p, UiKit.Bottom, new Vector2(780, 300), new Vector2(0, 30), UiKit.PanelTint, 30);
            // With the pivot at its bottom centre, the 300-high panel spans 30 to 330 above the
            // canvas edge, over the place of the select button and the chosen badge.
            panel.rectTransform.pivot = new Vector2(0.5f, 0);
            UiKit.Label(panel.transform, "LockTitle", "MOTO BLOQUEADA", 44, UiKit.Top, new Vector2(700, 70), new Vector2(0, -25), color: UiKit.Accent, bold: true);
            UiKit.Label(panel.transform, "LockText", p == 0 ? "Inscreva-se no canal e libere esta máquina" : "Siga o canal do grau para liberar",
                30, UiKit.Centre, new Vector2(740, 50), new Vector2(0, 20));
            // The click handler runs after the loop has ended, and a for loop's handlers share one
            // p. Without this copy every button would read p at its final value, the array's
            // length, which is out of range.
            int panelIndex = p;
            UiKit.Button(panel.transform, "UnlockButton" + p, "LIBERAR", UiKit.Bottom, new Vector2(340, 84), new Vector2(0, 28), Color.FromHex(0xE62117),
                () => select.UnlockMoto(GameLinks.BikeUnlock[panelIndex]), 40);
            panel.gameObject.SetActive(false);
            select.SubscribePanels.Add(panel.gameObject);
        }

        Ads.AdsScene.Place();
        // The pause set-up comes before the options button because that button opens the options
        // panel it holds. The code relies on that panel being there even with the menu entry left
        // out.
        var pause = SceneCommon.Pause(offerMenu: false);
        OptionsPanel.OpenButton(ct, pause.options!, UiKit.BottomLeft, new Vector2(300, 100), new Vector2(60, 60)).name = "MenuOptionsButton";
        UiKit.Button(ct, "QuitGameButton", "SAIR", UiKit.BottomLeft, new Vector2(300, 100), new Vector2(60, 180), Color.FromHex(0xC0392B),
            new GameObject("MenuShell").AddComponent<Menu>().fecharapp, 40);
        new GameObject("CityPrewarm").AddComponent<City.CityPrewarm>();
    }
}
