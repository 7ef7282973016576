using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.UI;
using Empina.Game.Riding;
using Empina.Game.Shell;

namespace Empina.Game.Scenes;

/// <summary>The six riding buttons and the stick, as the rider console hands them to the bike.</summary>
public sealed class RidingButtons
{
    public required MobileButtonHandler Forward, Backward, Left, Right, Wheelie, Cut;
    public TouchStick? Stick;
}

/// <summary>
/// The riding screen: the on-screen buttons and stick (or their keyboard stand-ins), the rider
/// console, the reset, the front-wheel-stand pair, the trick buttons, the dashboard and the repair.
/// </summary>
public static class RidingControls
{
    private static readonly Color Pad = new(1f, 1f, 1f, 0.22f);
    private static readonly Color Trick = new(0.95f, 0.55f, 0.1f, 0.85f);

    public const string ResetName = "ResetButton", RlOnName = "RLOnButton", RlOffName = "RLOffButton", RepairName = "RepairButton";
    public static readonly string[] TrickNames = { "TrickAbrirMaos", "TrickSuicida", "TrickCruzar", "TrickPeNoBanco", "TrickUmPe", "TrickSoltarMao" };
    private static readonly string[] TrickLabels = { "ABRIR MÃOS", "SUICIDA", "CRUZAR", "PÉ NO BANCO", "UM PÉ", "SOLTAR MÃO" };

    /// <summary>
    /// Builds the riding screen on <paramref name="canvas"/> for the city's bikes; <paramref name="chosen"/>
    /// is the one the console drives. With <paramref name="touch"/> off the keyboard rides and the
    /// riding buttons are invisible key stand-ins (the sound, the dashboard and the throttle hand read them).
    /// </summary>
    public static AtivarMoto Build(Transform canvas, IReadOnlyList<MotoController> bikes, MotoController chosen, BikeCamera camera, bool touch)
    {
        var root = UIObject.Create("RidingScreen", canvas);
        root.Rect().Stretch();
        // Built asleep and woken once wired, so the console meets its bike and camera when it wakes
        // even when the screen is built into a running scene.
        root.SetActive(false);
        var keys = root.AddComponent<KeyShortcuts>();

        var buttons = touch ? TouchLayout(root.transform) : KeyStandIns(root.transform);
        var console = root.AddComponent<AtivarMoto>();
        console.ControleTeclado = !touch;
        console.Moto = chosen.gameObject;
        console.Camera = camera;
        console.forward = buttons.Forward; console.backward = buttons.Backward;
        console.left = buttons.Left; console.right = buttons.Right;
        console.wheelie = buttons.Wheelie; console.Corte = buttons.Cut;
        console.analog = buttons.Stick;
        if (!touch)
        {
            // The keyboard drives the bike; the stand-ins only report what is held.
            foreach (var b in bikes)
            {
                var m = b.GetComponent<MobileController>()!;
                m.forward = buttons.Forward; m.backward = buttons.Backward; m.left = buttons.Left;
                m.right = buttons.Right; m.wheelie = buttons.Wheelie; m.Corte = buttons.Cut;
            }
        }
        else
        {
            foreach (var b in bikes) b.GetComponent<MobileController>()!.enabled = true;
            var arrows = UiKit.Button(root.transform, "ArrowsLayout", "SETAS", UiKit.TopLeft, new Vector2(170, 70), new Vector2(300, -40), UiKit.PanelTint, () => console.ControleSetas(true), 30);
            Pin(arrows, new Vector2(0, 1));
            var stick = UiKit.Button(root.transform, "StickLayout", "ANALÓGICO", UiKit.TopLeft, new Vector2(210, 70), new Vector2(490, -40), UiKit.PanelTint, () => console.ControleSetas(false), 30);
            Pin(stick, new Vector2(0, 1));
        }

        var reset = UiKit.Button(root.transform, ResetName, "RESETAR (R)", UiKit.Centre, new Vector2(420, 110), new Vector2(0, 120), UiKit.Go, console.ResetarQueda, 44);
        reset.gameObject.SetActive(false);
        console.Resetar = reset.gameObject;
        keys.Add(reset, KeyCode.R, padButton: KeyCode.JoystickButton3);

        // The front-wheel stand: two buttons shown one at a time.
        var pair = root.AddComponent<BOTOESRL>();
        var rlOn = UiKit.Button(root.transform, RlOnName, "FRENTE: DESL. (F)", UiKit.TopRight, new Vector2(330, 70), new Vector2(-36, -150), UiKit.PanelTint, null, 28);
        var rlOff = UiKit.Button(root.transform, RlOffName, "FRENTE: LIGADA (F)", UiKit.TopRight, new Vector2(330, 70), new Vector2(-36, -150), UiKit.Accent, null, 28, UiKit.Ink);
        Pin(rlOn, new Vector2(1, 1));
        Pin(rlOff, new Vector2(1, 1));
        rlOn.onClick.AddListener(console.AtivarDesativarRL);
        rlOn.onClick.AddListener(pair.ATVBOTAO2);
        rlOff.onClick.AddListener(console.AtivarDesativarRL);
        rlOff.onClick.AddListener(pair.ATVBOTAO1);
        pair.BOTAOATVRL = rlOn.gameObject;
        pair.BOTAODSTRL = rlOff.gameObject;
        rlOff.gameObject.SetActive(false);
        keys.Add(rlOn, KeyCode.F, padButton: KeyCode.JoystickButton4);
        keys.Add(rlOff, KeyCode.F, padButton: KeyCode.JoystickButton4);

        // Tricks: a column on the left, clear of the bike, shown only on a steep wheelie.
        Action[] tricks = { console.Manobra1, console.Manobra2, console.Manobra3, console.Manobra4, console.Manobra5, console.Manobra6 };
        var trickButtons = new GameObject[tricks.Length];
        for (int i = 0; i < tricks.Length; i++)
        {
            var b = UiKit.Button(root.transform, TrickNames[i], $"{TrickLabels[i]} ({i + 1})", UiKit.Left, new Vector2(260, 68),
                new Vector2(36, 200 - i * 80), Trick, tricks[i], 26, UiKit.Ink);
            Pin(b, new Vector2(0, 0.5f));
            b.gameObject.SetActive(false);
            keys.Add(b, KeyCode.Alpha1 + i);
            trickButtons[i] = b.gameObject;
        }

        var dash = Dashboard.Build(root.transform, chosen.pointerSpeedMax);
        var meter = WheelieMeterHud.Build(root.transform);
        var repair = UiKit.Button(root.transform, RepairName, "CONSERTAR PNEU (P)", UiKit.TopRight, new Vector2(330, 70), new Vector2(-36, -236), UiKit.Go, null, 28);
        Pin(repair, new Vector2(1, 1));
        repair.gameObject.SetActive(false);
        keys.Add(repair, KeyCode.P);
        var showRepair = root.AddComponent<MostrarReparo>();
        showRepair.botao = repair.gameObject;

        foreach (var b in bikes)
        {
            var go = b.gameObject;
            var painel = go.AddComponent<Painel>();
            painel.Moto = b;
            painel.VelocidadeDigital = dash.Speed;
            painel.RPMDigital = dash.RevBar;
            painel.VelocidadePonteiro = dash.SpeedNeedle;
            painel.AnguloVelocidade = dash.SpeedZeroAngle;
            painel.RPMPonteiro = dash.RevNeedle;
            painel.AnguloRPM = dash.RevZeroAngle;

            // The pitch dial shows the bike's own balance band: nose-up degrees where its wheelie balances.
            var medidor = go.AddComponent<MedidorGrau>();
            medidor.Moto = b;
            medidor.Hud = meter;
            medidor.faixaEquilibrioMin = b.wheelieBalanceBand.X;
            medidor.faixaEquilibrioMax = b.wheelieBalanceBand.Y;

            var first = go.AddComponent<AtivarDesativarPorRotacao>();
            first.botaomanobra1 = trickButtons[0];
            first.botaomanobra2 = trickButtons[1];
            first.botaomanobra3 = trickButtons[2];
            first.botaomanobra4 = trickButtons[3];
            var second = go.AddComponent<AtivarDesativarPorRotacao>();
            second.botaomanobra1 = trickButtons[4];
            second.botaomanobra2 = trickButtons[5];

            var tyre = go.GetComponent<FURARPNEU>();
            if (tyre != null)
            {
                tyre.resetButton = repair;
                showRepair.pneus.Add(tyre);
            }
        }
        root.SetActive(true);
        return console;
    }

    private static void Pin(Button b, Vector2 pivot) => b.GetComponent<Image>()!.rectTransform.pivot = pivot;

    private static RidingButtons TouchLayout(Transform root)
    {
        var stickArea = UiKit.Panel(root, "Stick", UiKit.BottomLeft, new Vector2(300, 300), new Vector2(80, 70), Pad, 150);
        var knob = UiKit.Panel(stickArea.transform, "StickKnob", UiKit.Centre, new Vector2(130, 130), Vector2.Zero, new Color(1, 1, 1, 0.55f), 65);
        knob.raycastTarget = false;
        var stick = stickArea.gameObject.AddComponent<TouchStick>();
        stick.handle = knob.rectTransform;
        stick.range = 110f;

        var buttons = new RidingButtons
        {
            Left = Pressable(root, "LeftButton", "<", UiKit.BottomLeft, new Vector2(90, 80), -1, KeyCode.LeftArrow, KeyCode.A),
            Right = Pressable(root, "RightButton", ">", UiKit.BottomLeft, new Vector2(290, 80), 1, KeyCode.RightArrow, KeyCode.D),
            Forward = Pressable(root, "ThrottleButton", "ACEL", UiKit.BottomRight, new Vector2(-80, 260), 1, KeyCode.UpArrow, KeyCode.W),
            Backward = Pressable(root, "BrakeButton", "FREIO", UiKit.BottomRight, new Vector2(-80, 80), -1, KeyCode.DownArrow, KeyCode.S),
            Wheelie = Pressable(root, "WheelieButton", "GRAU", UiKit.BottomRight, new Vector2(-280, 170), 1, KeyCode.LeftShift, KeyCode.None),
            Cut = Pressable(root, "CutButton", "CORTE", UiKit.BottomRight, new Vector2(-480, 80), 1, KeyCode.X, KeyCode.None),
            Stick = stick,
        };
        // The arrow buttons and the wheelie button belong to the arrows layout, where the arrows take
        // the stick's corner; in the stick layout the stick steers and pulling it down lifts the front wheel.
        buttons.Left.gameObject.SetActive(false);
        buttons.Right.gameObject.SetActive(false);
        buttons.Wheelie.gameObject.SetActive(false);
        return buttons;
    }

    private static RidingButtons KeyStandIns(Transform root)
    {
        var go = new GameObject("KeyboardRiding");
        go.transform.SetParent(root, false);
        MobileButtonHandler Key(int direction, KeyCode key, KeyCode alt)
        {
            var h = go.AddComponent<MobileButtonHandler>();
            h.direction = direction;
            h.key = key;
            h.altKey = alt;
            return h;
        }
        return new RidingButtons
        {
            Forward = Key(1, KeyCode.UpArrow, KeyCode.W), Backward = Key(-1, KeyCode.DownArrow, KeyCode.S),
            Left = Key(-1, KeyCode.LeftArrow, KeyCode.A), Right = Key(1, KeyCode.RightArrow, KeyCode.D),
            Wheelie = Key(1, KeyCode.LeftShift, KeyCode.JoystickButton5), Cut = Key(1, KeyCode.X, KeyCode.JoystickButton2),
        };
    }

    private static MobileButtonHandler Pressable(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, int direction, KeyCode key, KeyCode alt)
    {
        var img = UiKit.Panel(parent, name, anchor, new Vector2(160, 160), offset, Pad, 80);
        UiKit.Label(img.transform, "Label", label, 40, UiKit.Centre, new Vector2(160, 160), Vector2.Zero, bold: true);
        var h = img.gameObject.AddComponent<MobileButtonHandler>();
        h.direction = direction;
        h.key = key;
        h.altKey = alt;
        return h;
    }
}
