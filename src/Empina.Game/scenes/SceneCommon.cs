/*
 * Builds the objects that scenes share, in code: a data holder, a light, a camera, a money readout
 * and a pause screen. Each method creates new objects, wires their components and returns the main
 * one; no state is kept here between calls. Pause does the most, joining one menu component to its
 * panel, its options and its buttons.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Shell;
using Empina.Game.State;

namespace Empina.Game.Scenes;

/// <summary>Pieces every scene carries: the game-data holder, a sun, a camera, the money display, pause.</summary>
internal static class SceneCommon
{
    public static DataGame DataHolder()
    {
        var go = new GameObject("GameData") { tag = "DATA" };
        return go.AddComponent<DataGame>();
    }

    public static Light Sun(float pitch = 50f, float heading = -35f)
    {
        var go = new GameObject("Sun");
        go.transform.rotation = Rotation.Euler(pitch, heading, 0);
        var l = go.AddComponent<Light>();
        l.intensity = 1.05f;
        return l;
    }

    /// <summary>
    /// Sets the lens and clip range only; the camera stays at its default pose until the caller
    /// moves it.
    /// </summary>
    public static Camera MainCamera(float fov = 50f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 800f;
        return cam;
    }

    public static Dinheiro MoneyDisplay(Transform canvas)
    {
        var text = UiKit.MoneyReadout(canvas);
        // The component sits on the text's own object, so the two live and die together.
        var d = text.gameObject.AddComponent<Dinheiro>();
        d.MoneyUI = text;
        d.cordodinheiro = Color.White;
        d.cordinheironegativo = Color.FromHex(0xFF4B4B);
        return d;
    }

    /// <summary>The Esc pause panel on its own top canvas.</summary>
    public static PauseMenu Pause(bool offerMenu)
    {
        var canvas = UiKit.Canvas("PauseCanvas", 100);
        var menu = canvas.gameObject.AddComponent<PauseMenu>();
        var shade = UiKit.Panel(canvas.transform, "PausePanel", UiKit.Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f), 0);
        shade.rectTransform.Stretch();
        // The box and its buttons are children of the shade, so hiding this one object hides them
        // all.
        menu.panel = shade.gameObject;
        var box = UiKit.Panel(shade.transform, "PauseBox", UiKit.Centre, new Vector2(620, offerMenu ? 680 : 560), Vector2.Zero, UiKit.PanelTint, 30);
        UiKit.Label(box.transform, "PauseTitle", "PAUSADO", 72, UiKit.Top, new Vector2(600, 120), new Vector2(0, -80), bold: true);
        // Rows step down by 120 from here: 100, -20, -140, -260 with the menu button, or 40, -80,
        // -200 without. The lowest 96-high button then ends at -308 in a box reaching -340, or at
        // -248 in one reaching -280.
        float y = offerMenu ? 100 : 40;
        UiKit.Button(box.transform, "ResumeButton", "CONTINUAR", UiKit.Centre, new Vector2(440, 96), new Vector2(0, y), UiKit.Go, menu.Resume);
        // The menu's options offer the links too; the pause screen's only quality and volume.
        menu.options = OptionsPanel.Build(withLinks: !offerMenu);
        y -= 120;
        // Needs menu.options assigned first, as the button is handed that panel.
        OptionsPanel.OpenButton(box.transform, menu.options, UiKit.Centre, new Vector2(440, 96), new Vector2(0, y));
        if (offerMenu)
        {
            y -= 120;
            UiKit.Button(box.transform, "PauseMenuButton", "MENU", UiKit.Centre, new Vector2(440, 96), new Vector2(0, y), UiKit.Ink, menu.ToMenu);
        }
        y -= 120;
        UiKit.Button(box.transform, "QuitButton", "SAIR DO JOGO", UiKit.Centre, new Vector2(440, 96), new Vector2(0, y), Color.FromHex(0xC0392B), canvas.gameObject.AddComponent<ApplicationManager>().Quit);
        SaveNotice.Build();
        Photo.PhotoDesk.Build();
        return menu;
    }
}
