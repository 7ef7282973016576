using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Engine.Packages;

/// <summary>
/// The first-start consent step: a dialog that says what the adverts are and asks. The answer goes to
/// the service at once and to <c>answered</c>, for the game to keep; the dialog then goes away.
/// </summary>
public sealed class AdConsentForm : Behaviour
{
    public const string DialogName = "AdConsent", AcceptName = "AdConsentAccept", DeclineName = "AdConsentDecline";

    // Text is not wrapped by the interface, so the lines are broken here.
    public const string Explanation =
        "Os anúncios deste jogo são da casa: cartões desenhados pelo próprio\n" +
        "jogo sobre a oficina, as motos, a concessionária e outros lugares da\n" +
        "cidade. Nada é baixado nem enviado pela rede, e nada é rastreado.\n\n" +
        "Aceitando, aparece uma faixa no alto da tela e, de vez em quando,\n" +
        "um cartão de tela cheia. Os anúncios com prêmio só aparecem quando\n" +
        "você pede, com ou sem aceite.";

    private Action<AdConsent>? _answered;
    private float _scaleBefore = 1f;
    private bool _soundBefore, _holding;

    /// <summary>Shows the dialog over everything (it survives a scene load until answered).</summary>
    public static AdConsentForm Show(Action<AdConsent>? answered)
    {
        var root = UIObject.Create("AdConsentCanvas");
        root.Rect().Stretch();
        root.AddComponent<Canvas>().sortingOrder = AdStage.CardSortOrder + 10;
        EngineObject.DontDestroyOnLoad(root);
        var form = root.AddComponent<AdConsentForm>();
        form._answered = answered;
        // The game holds still, and silent, until the question is answered, as behind a full-screen card.
        form._scaleBefore = Time.timeScale > 0f ? Time.timeScale : 1f;
        form._soundBefore = AudioListener.pause;
        form._holding = true;
        Time.timeScale = 0f;
        AudioListener.pause = true;

        var shade = Panel(root.transform, DialogName, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.7f));
        shade.rectTransform.Stretch();
        var box = Panel(shade.transform, "Box", new Vector2(0.5f, 0.5f), new Vector2(1200, 640), Vector2.Zero, new Color(0.07f, 0.08f, 0.12f, 0.97f));
        Label(box.transform, "Title", "SOBRE OS ANÚNCIOS", 56, new Vector2(0.5f, 1f), new Vector2(1100, 90), new Vector2(0, -70), true);
        var text = Label(box.transform, "Text", Explanation, 32, new Vector2(0.5f, 0.5f), new Vector2(1100, 330), new Vector2(0, 20), false);
        text.alignment = TextAnchor.UpperLeft;
        Choice(box.transform, AcceptName, "ACEITAR", new Vector2(-230, 70), new Color(0.18f, 0.75f, 0.38f), () => form.Answer(AdConsent.Accepted));
        Choice(box.transform, DeclineName, "RECUSAR", new Vector2(230, 70), new Color(0.3f, 0.32f, 0.38f), () => form.Answer(AdConsent.Declined));
        return form;
    }

    public void Answer(AdConsent answer)
    {
        AdNetwork.Current.Consent = answer;
        AdNetwork.Current.Note(answer == AdConsent.Accepted ? "consent: yes" : "consent: no");
        var answered = _answered;
        _answered = null;
        LetGo();
        Destroy(gameObject);
        answered?.Invoke(answer);
    }

    public override void OnDestroy() => LetGo();

    private void LetGo()
    {
        if (!_holding) return;
        _holding = false;
        Time.timeScale = _scaleBefore;
        AudioListener.pause = _soundBefore;
    }

    private static void Choice(Transform parent, string name, string label, Vector2 offset, Color color, Action onClick)
    {
        var img = Panel(parent, name, new Vector2(0.5f, 0f), new Vector2(380, 100), offset, color);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        Label(img.transform, "Label", label, 40, new Vector2(0.5f, 0.5f), new Vector2(370, 96), Vector2.Zero, true);
    }

    private static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Place(anchor, size, offset);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = 24f;
        return img;
    }

    private static Text Label(Transform parent, string name, string s, int size, Vector2 anchor, Vector2 box, Vector2 offset, bool bold)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Place(anchor, box, offset);
        var t = go.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.color = Color.White;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.outline = true;
        return t;
    }
}
