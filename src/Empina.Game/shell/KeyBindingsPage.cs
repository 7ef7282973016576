using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.State;

namespace Empina.Game.Shell;

/// <summary>
/// The key-remapping page of the options: each game key with the key that gives it now. Choosing one waits
/// for the next key pressed (Esc gives up); a key already in use trades places. The bindings are saved and
/// apply to every form at once (ride, walk, drive, fly), because they translate the keys before the game reads them.
/// </summary>
public sealed class KeyBindingsPage : Behaviour
{
    public const string PageName = "KeyBindingsPage", OpenName = "KeyBindingsButton", ResetName = "KeyBindingsReset", CloseName = "KeyBindingsClose";

    /// <summary>The game keys offered, with what they do.</summary>
    public static readonly (KeyCode key, string label)[] Actions =
    {
        (KeyCode.UpArrow, "ACELERAR / ANDAR"), (KeyCode.DownArrow, "FREAR / RÉ"), (KeyCode.LeftArrow, "ESQUERDA"),
        (KeyCode.RightArrow, "DIREITA"), (KeyCode.LeftShift, "GRAU / CORRER"), (KeyCode.Space, "PULAR / SUBIR (DRONE)"),
        (KeyCode.Q, "DESCER / SUBIR NA MOTO"), (KeyCode.R, "RESETAR"), (KeyCode.F, "FRENTE"), (KeyCode.V, "VLOG"),
        (KeyCode.Z, "DRONE"), (KeyCode.M, "CELULAR"), (KeyCode.Alpha0, "MAPA"), (KeyCode.F5, "REPLAY"), (KeyCode.F6, "FANTASMA"),
    };

    public readonly List<Text> KeyTexts = new();
    public Text? Prompt;
    /// <summary>The action waiting for a key, or -1.</summary>
    public int Waiting { get; private set; } = -1;

    /// <summary>Applies the saved bindings to this world's input; a broken setting is dropped with one log line.</summary>
    public static void ApplySaved()
    {
        var remap = World.Current.Input.Remap;
        if (!remap.TryLoad(Prefs.GetString(SavedKeys.KeyBindings, ""), out var error))
            Debug.LogWarning($"Key bindings reset to the defaults: {error}.");
    }

    public static void Save() => Prefs.SetString(SavedKeys.KeyBindings, World.Current.Input.Remap.Serialize());

    public override void OnEnable()
    {
        Waiting = -1;
        Refresh();
    }

    public void Choose(int action)
    {
        Waiting = action;
        Refresh();
    }

    public void ResetAll()
    {
        World.Current.Input.Remap.Reset();
        Save();
        Waiting = -1;
        Refresh();
    }

    public override void Update()
    {
        if (Waiting < 0) return;
        var input = World.Current.Input;
        if (input.PhysicalKeyDown(KeyCode.Escape)) { Waiting = -1; Refresh(); return; }
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            var key = (KeyCode)k;
            if (!KeyRemap.Bindable(key) || key == KeyCode.Escape || !input.PhysicalKeyDown(key)) continue;
            input.Remap.Bind(Actions[Waiting].key, key);
            Save();
            Waiting = -1;
            Refresh();
            return;
        }
    }

    private void Refresh()
    {
        var remap = World.Current.Input.Remap;
        for (int i = 0; i < KeyTexts.Count && i < Actions.Length; i++)
            KeyTexts[i].text = i == Waiting ? "…" : Name(remap.PhysicalFor(Actions[i].key));
        if (Prompt != null)
            Prompt.text = Waiting >= 0 ? $"Pressione a tecla para {Actions[Waiting].label} (Esc cancela)" : "Escolha uma ação para trocar a tecla.";
    }

    /// <summary>A key's name as players read it.</summary>
    public static string Name(KeyCode k) => k switch
    {
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.LeftShift => "SHIFT",
        KeyCode.RightShift => "SHIFT DIR.",
        KeyCode.Space => "ESPAÇO",
        KeyCode.LeftControl => "CTRL",
        KeyCode.RightControl => "CTRL DIR.",
        KeyCode.Return => "ENTER",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>Builds the page, hidden, over the options box on <paramref name="parent"/>.</summary>
    public static KeyBindingsPage Build(Transform parent)
    {
        var shade = UiKit.Panel(parent, PageName, UiKit.Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f), 0);
        shade.rectTransform.Stretch();
        var box = UiKit.Panel(shade.transform, "KeyBindingsBox", UiKit.Centre, new Vector2(1240, 960), Vector2.Zero, new Color(0.07f, 0.08f, 0.11f, 0.99f), 30);
        var bt = box.transform;
        UiKit.Label(bt, "KeyBindingsTitle", "TECLAS", 56, UiKit.Top, new Vector2(600, 80), new Vector2(0, -24), bold: true);
        var page = shade.gameObject.AddComponent<KeyBindingsPage>();
        page.Prompt = UiKit.Label(bt, "KeyBindingsPrompt", "", 28, UiKit.Top, new Vector2(1100, 40), new Vector2(0, -104), color: UiKit.Accent);
        for (int i = 0; i < Actions.Length; i++)
        {
            int col = i % 2, row = i / 2;
            float x = col == 0 ? -300f : 300f, y = -160f - row * 84f;
            UiKit.Label(bt, "Action" + i, Actions[i].label, 26, UiKit.Top, new Vector2(360, 70), new Vector2(x - 110f, y), TextAnchor.MiddleLeft);
            int action = i;
            var b = UiKit.Button(bt, "Bind" + i, "", UiKit.Top, new Vector2(200, 70), new Vector2(x + 180f, y), UiKit.Ink, () => page.Choose(action), 28);
            page.KeyTexts.Add(b.GetComponentInChildren<Text>(true)!);
        }
        UiKit.Button(bt, ResetName, "PADRÃO", UiKit.BottomLeft, new Vector2(280, 86), new Vector2(60, 30), UiKit.Ink, page.ResetAll, 32);
        UiKit.Button(bt, CloseName, "VOLTAR", UiKit.Bottom, new Vector2(320, 86), new Vector2(0, 30), UiKit.Go, () => shade.gameObject.SetActive(false), 36);
        shade.gameObject.SetActive(false);
        return page;
    }
}
