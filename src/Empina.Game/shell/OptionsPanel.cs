/*
 * Builds the options panel in code and keeps its texts current. Build makes two roots: a canvas
 * for what is seen, and a Shell object for the components that the buttons and the volume slider
 * call. The panel itself only switches settings; OptionsReadout, on the canvas, reads those
 * settings back each frame and rewrites a text when its value has changed. A level or window mode
 * changed elsewhere therefore shows up here too. Build returns the shade, hidden, and callers show
 * or hide the whole panel by setting that object active.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Scenes;

namespace Empina.Game.Shell;

/// <summary>
/// The options panel of the menu and the pause screen: the six quality levels, the volume slider,
/// windowed or fullscreen, and in the menu the six links. A flash names the level just chosen.
/// </summary>
public static class OptionsPanel
{
    public const string PanelName = "OptionsPanel", OpenName = "OptionsButton", CloseName = "OptionsClose", SliderName = "VolumeSlider",
        LevelReadoutName = "QualityReadout", FlashName = "QualityFlash", WindowNoteName = "QualityWindowNote", WindowModeName = "WindowMode";
    /// <summary>
    /// Index i is quality level i here, in LevelLabels and in the pick array inside Build, so a
    /// change of order has to be made in all three.
    /// </summary>
    public static readonly string[] LevelButtonNames = { "Quality0", "Quality1", "Quality2", "Quality3", "Quality4", "Quality5" };
    /// <summary>
    /// Runs in step with LinkLabels and with the open array in Build: index 0 names, labels and
    /// opens the same link.
    /// </summary>
    public static readonly string[] LinkButtonNames = { "LinkInsta", "LinkInstaZev", "LinkYt", "LinkYt2", "LinkSkins", "LinkSuporte" };
    internal static readonly string[] LevelLabels = { "MUITO BAIXO", "BAIXO", "MÉDIO", "ALTO", "MUITO ALTO", "ULTRA" };
    private static readonly string[] LinkLabels = { "INSTAGRAM", "PERFIL DO ZEV", "CANAL", "CANAL 2", "SKINS", "SUPORTE" };

    /// <summary>Builds the panel, hidden, on a canvas of its own above <paramref name="sortingOrder"/>; returns its root.</summary>
    public static GameObject Build(bool withLinks, int sortingOrder = 110)
    {
        var canvas = UiKit.Canvas("OptionsCanvas", sortingOrder);
        // Shell is not a child of the canvas or the shade, so hiding the panel leaves its
        // components active. The graficos component puts the remembered quality level back in its
        // Start, which must not wait for the player to open the options.
        var shell = new GameObject("Shell");
        var options = shell.AddComponent<OptionsMenu>();
        var levels = shell.AddComponent<graficos>();
        shell.AddComponent<FrameRateLimiter>();

        var shade = UiKit.Panel(canvas.transform, PanelName, UiKit.Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f), 0);
        // The shade is created with zero size and then stretched over its parent, so it covers the
        // whole canvas behind the box.
        shade.rectTransform.Stretch();
        // The extra 160 units of height in the menu (990 against 830) make room for the row of
        // links at the bottom.
        var box = UiKit.Panel(shade.transform, "OptionsBox", UiKit.Centre, new Vector2(1240, withLinks ? 990 : 830),
            // The pause screen's box grows downward, so its volume slider stays where players found it.
            withLinks ? Vector2.Zero : new Vector2(0, -65),
            new Color(0.07f, 0.08f, 0.11f, 0.98f), 30);
        var bt = box.transform;
        UiKit.Label(bt, "OptionsTitle", "OPÇÕES", 64, UiKit.Top, new Vector2(600, 100), new Vector2(0, -30), bold: true);

        UiKit.Label(bt, "QualityTitle", "GRÁFICOS", 36, UiKit.Top, new Vector2(1100, 50), new Vector2(0, -140), TextAnchor.MiddleLeft, UiKit.Accent, true);
        var readout = UiKit.Label(bt, LevelReadoutName, "", 30, UiKit.Top, new Vector2(600, 50), new Vector2(250, -140), TextAnchor.MiddleRight);
        // Order matters: entry i must set level i. Graficos1 sets level 0 and Graficos6 sets level
        // 5.
        Action[] pick = { levels.Graficos1, levels.Graficos2, levels.Graficos3, levels.Graficos4, levels.Graficos5, levels.Graficos6 };
        var levelButtons = new Button[6];
        // The six buttons are centred on the box: the step of 194 is the width of 186 plus a gap
        // of 8, so the offsets run from -485 (i = 0) through -97 and 97 to 485 (i = 5).
        for (int i = 0; i < 6; i++)
            levelButtons[i] = UiKit.Button(bt, LevelButtonNames[i], LevelLabels[i], UiKit.Top, new Vector2(186, 84), new Vector2(-485 + 194 * i, -205),
                UiKit.Ink, pick[i], 24);
        var note = UiKit.Label(bt, WindowNoteName, "Anti-serrilhado 4×: vale na próxima vez que o jogo abrir.", 26, UiKit.Top,
            new Vector2(1100, 40), new Vector2(0, -300), color: new Color(1f, 0.8f, 0.5f));

        // The flash: the chosen level's name at full opacity, fading out.
        var flashBox = UiKit.Panel(bt, FlashName, UiKit.Top, new Vector2(520, 60), new Vector2(0, -345), new Color(0.18f, 0.75f, 0.38f, 0.95f), 24);
        // The flash only informs, so neither its image nor its group may take clicks meant for the
        // controls around it.
        flashBox.raycastTarget = false;
        var group = flashBox.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var flashText = UiKit.Label(flashBox.transform, "Text", "", 30, UiKit.Centre, new Vector2(500, 56), Vector2.Zero, bold: true);
        // All six faders drive the same group, so a click on any level button shows the one flash
        // box. Its text comes from OptionsReadout, not from the click.
        for (int i = 0; i < 6; i++)
        {
            var fade = levelButtons[i].gameObject.AddComponent<FadeInOnClick>();
            fade.canvasGroup = group;
            fade.button = levelButtons[i];
        }

        UiKit.Label(bt, "VolumeTitle", "VOLUME", 36, UiKit.Top, new Vector2(1100, 50), new Vector2(0, -430), TextAnchor.MiddleLeft, UiKit.Accent, true);
        var slider = Slider(bt, SliderName, new Vector2(0, -500), 1000, OptionsMenu.MinDb, OptionsMenu.MaxDb);
        // The knob is set without notifying, so that building the panel does not write the volume
        // back to the mixer. CurrentVolume is already clamped to the slider's range.
        slider.SetValueWithoutNotify(options.CurrentVolume());
        slider.onValueChanged.AddListener(options.SetVolume);
        var volumeText = UiKit.Label(bt, "VolumeReadout", "", 30, UiKit.Top, new Vector2(300, 50), new Vector2(400, -430), TextAnchor.MiddleRight);

        // The gamepad's sticks: how far they rest before they steer, and how gently they start.
        UiKit.Label(bt, "PadTitle", "CONTROLE", 36, UiKit.Top, new Vector2(1100, 50), new Vector2(0, -570), TextAnchor.MiddleLeft, UiKit.Accent, true);
        var deadZone = Slider(bt, "PadDeadZoneSlider", new Vector2(-260, -640), 480, Riding.AnalogPad.MinDeadZone, Riding.AnalogPad.MaxDeadZone);
        deadZone.SetValueWithoutNotify(Riding.AnalogPad.DeadZone);
        // The new value is stored first and then applied to the bikes, so a drag takes effect
        // while riding.
        deadZone.onValueChanged.AddListener(v => { Riding.AnalogPad.DeadZone = v; Riding.AnalogPad.ApplyToBikes(); });
        var curve = Slider(bt, "PadCurveSlider", new Vector2(260, -640), 480, Riding.AnalogPad.MinCurve, Riding.AnalogPad.MaxCurve);
        curve.SetValueWithoutNotify(Riding.AnalogPad.Curve);
        curve.onValueChanged.AddListener(v => { Riding.AnalogPad.Curve = v; Riding.AnalogPad.ApplyToBikes(); });
        UiKit.Label(bt, "PadDeadZoneLabel", "zona morta", 24, UiKit.Top, new Vector2(480, 34), new Vector2(-260, -680), color: new Color(1, 1, 1, 0.7f));
        UiKit.Label(bt, "PadCurveLabel", "curva", 24, UiKit.Top, new Vector2(480, 34), new Vector2(260, -680), color: new Color(1, 1, 1, 0.7f));

        if (withLinks)
        {
            var links = shell.AddComponent<Webfacenew>();
            Action[] open = { links.INSTA, links.INSTAZEV, links.YT, links.YT2, links.BASESSKINS, links.SUPORTE };
            for (int i = 0; i < 6; i++)
                UiKit.Button(bt, LinkButtonNames[i], LinkLabels[i], UiKit.Top, new Vector2(186, 70), new Vector2(-485 + 194 * i, -750),
                    Color.FromHex(0x2D4A7A), open[i], 22);
        }

        var close = UiKit.Button(bt, CloseName, "FECHAR", UiKit.Bottom, new Vector2(320, 86), new Vector2(0, 30), UiKit.Go, null, 36);
        // The label starts empty because OptionsReadout writes it, on its first Update and again
        // after each switch of window mode.
        var windowMode = UiKit.Button(bt, WindowModeName, "", UiKit.BottomLeft, new Vector2(300, 86), new Vector2(60, 30), UiKit.Ink,
            () => Screen.fullScreen = !Screen.fullScreen, 28);
        close.onClick.AddListener(() => shade.gameObject.SetActive(false));
        KeyBindingsPage.ApplySaved();
        var keys = KeyBindingsPage.Build(canvas.transform);
        UiKit.Button(bt, KeyBindingsPage.OpenName, "TECLAS", UiKit.BottomRight, new Vector2(300, 86), new Vector2(-60, 30), UiKit.Ink,
            () => keys.gameObject.SetActive(true), 28);

        // The readout sits on the canvas and not on the hidden shade, so it goes on following the
        // settings while the panel is closed.
        var view = canvas.gameObject.AddComponent<OptionsReadout>();
        view.readout = readout;
        view.note = note.gameObject;
        view.flashText = flashText;
        view.volumeText = volumeText;
        view.slider = slider;
        view.levelButtons = levelButtons;
        view.windowModeText = windowMode.GetComponentInChildren<Text>(true);
        // Hidden last, once every control is built and wired; only the shade is switched off, not
        // the canvas.
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    /// <summary>A horizontal slider over <paramref name="min"/>…<paramref name="max"/>: a track, its fill and a knob.</summary>
    private static Slider Slider(Transform parent, string name, Vector2 offset, float width, float min, float max)
    {
        var track = UiKit.Panel(parent, name, UiKit.Top, new Vector2(width, 44), offset, new Color(1, 1, 1, 0.18f), 22);
        var fill = UiKit.Panel(track.transform, "Fill", UiKit.Left, Vector2.Zero, Vector2.Zero, UiKit.Accent, 22);
        // Fill and knob ignore the pointer, so a press anywhere on the slider reaches the track,
        // which is the slider's target graphic.
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var knob = UiKit.Panel(track.transform, "Knob", UiKit.Left, new Vector2(56, 0), Vector2.Zero, Color.White, 28);
        knob.raycastTarget = false;
        knob.rectTransform.sizeDelta = new Vector2(56, 20);
        knob.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var s = track.gameObject.AddComponent<Slider>();
        s.targetGraphic = track;
        // The range is set here, before any caller sets a value, so the value is placed within the
        // right limits.
        s.minValue = min;
        s.maxValue = max;
        s.fillRect = fill.rectTransform;
        s.handleRect = knob.rectTransform;
        return s;
    }

    /// <summary>Adds the button that opens <paramref name="panel"/>.</summary>
    public static Button OpenButton(Transform parent, GameObject panel, Vector2 anchor, Vector2 size, Vector2 offset) =>
        UiKit.Button(parent, OpenName, "OPÇÕES", anchor, size, offset, UiKit.PanelTint, () => panel.SetActive(true), 40);
}

/// <summary>Keeps the panel's readouts current: the level in force, the flash's name, the volume, the window note.</summary>
public sealed class OptionsReadout : Behaviour
{
    public Text? readout, flashText, volumeText, windowModeText;
    public GameObject? note;
    public Slider? slider;
    public Button[] levelButtons = Array.Empty<Button>();
    /// <summary>
    /// The three remembered values start at something no reading can equal (-1, NaN, -1), so the
    /// first Update fills in every text.
    /// </summary>
    private int _level = -1;
    private float _volume = float.NaN;
    private int _fullScreen = -1;
    /// <summary>
    /// The texts are made once and then looked up, so Update builds no strings while a slider is
    /// dragged.
    /// </summary>
    private static readonly string[] LevelTexts = MakeLevelTexts();
    private static readonly string[] VolumeTexts = MakeVolumeTexts();
    private static readonly string[] FlashTexts = Array.ConvertAll(OptionsPanel.LevelLabels, l => "Qualidade: " + l);

    /// <summary>
    /// Each part compares the current setting with the last one shown and does its work only on a
    /// difference. The references may be null, in which case that text is skipped.
    /// </summary>
    public override void Update()
    {
        int level = QualitySettings.GetQualityLevel();
        if (level != _level)
        {
            _level = level;
            if (readout != null) readout.text = LevelTexts[level];
            if (flashText != null) flashText.text = FlashTexts[level];
            for (int i = 0; i < levelButtons.Length; i++)
                if (levelButtons[i].targetGraphic is Image img) img.color = i == level ? UiKit.Go : UiKit.Ink;
        }
        int full = Screen.fullScreen ? 1 : 0;
        if (full != _fullScreen)
        {
            _fullScreen = full;
            if (windowModeText != null) windowModeText.text = full == 1 ? "TELA CHEIA (F11)" : "JANELA (F11)";
        }
        // The note shows when the level in force asks for anti-aliasing but the window was opened
        // without multisampling, which only a restart changes. With no graphics device it stays
        // hidden.
        note?.SetActive(QualitySettings.current.AntiAliasing > 0 && !World.Current.Render.multisampledWindow && World.Current.Graphics != null);
        if (slider != null && slider.value != _volume)
        {
            _volume = slider.value;
            // The volume in dB, negated and rounded, is the index: -12.4 gives 12 and reads "-12
            // dB". The table ends at 80, so the slider must stay within -80 to 0 or the lookup
            // throws.
            if (volumeText != null) volumeText.text = VolumeTexts[(int)MathF.Round(-_volume)];
        }
    }

    private static string[] MakeLevelTexts()
    {
        // One text for each engine level, so LevelLabels needs at least as many entries as
        // QualitySettings.Levels. Level 2 gives "agora: médio (2)".
        var t = new string[QualitySettings.Levels.Length];
        for (int i = 0; i < t.Length; i++) t[i] = $"agora: {OptionsPanel.LevelLabels[i].ToLowerInvariant()} ({i})";
        return t;
    }

    private static string[] MakeVolumeTexts()
    {
        // 81 entries because both ends count: index 0 is "0 dB" and index 80 is "mudo".
        var t = new string[81];
        for (int i = 0; i <= 80; i++) t[i] = i == 80 ? "mudo" : i == 0 ? "0 dB" : $"-{i} dB";
        return t;
    }
}
