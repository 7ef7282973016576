/*
 * Asks the player once for advert consent and holds the game still meanwhile. Show builds the
 * dialog, saves the time scale and sound state, stops both and takes the keys for the form. Update
 * turns arrows, stick and Tab into a choice, and a confirm key into Answer; the two buttons call
 * Answer directly. Answer records the consent, lets go of the game, destroys the dialog and only
 * then runs the caller's callback. LetGo undoes what Show held, and OnDestroy calls it too, so a
 * form destroyed unanswered still gives the game back.
 */
using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Engine.Packages;

/// <summary>
/// The first-start consent step: a dialog that says what the adverts are and asks. The answer goes to
/// the service at once and to <c>answered</c>, for the game to keep; the dialog then goes away.
/// </summary>
public sealed class AdConsentForm : Behaviour
{
    /// <summary>
    /// DialogName is the name of the dark shade under the root; the root canvas itself is called
    /// AdConsentCanvas.
    /// </summary>
    public const string DialogName = "AdConsent", AcceptName = "AdConsentAccept", DeclineName = "AdConsentDecline";

    // Text is not wrapped by the interface, so the lines are broken here.
    public const string Explanation =
        "Os anúncios deste jogo são da casa: cartões desenhados pelo próprio\n" +
        "jogo sobre a oficina, as motos, a concessionária e outros lugares da\n" +
        "cidade. Nada é baixado nem enviado pela rede, e nada é rastreado.\n\n" +
        "Aceitando, aparece uma faixa no alto da tela e, de vez em quando,\n" +
        "um cartão de tela cheia. Os anúncios com prêmio só aparecem quando\n" +
        "você pede, com ou sem aceite.";

    public const string HintName = "AdConsentKeys";
    public const string KeysHint = "← → escolher   ENTER confirmar";

    /// <summary>
    /// Cleared by Answer before it is invoked, so the callback runs at most once per form.
    /// </summary>
    private Action<AdConsent>? _answered;
    private Image _accept = null!, _decline = null!;
    /// <summary>
    /// The unlit colours. Choose brightens from these each time, so repeated picks do not add up.
    /// </summary>
    private Color _acceptColour, _declineColour;
    private GameObject _acceptRing = null!, _declineRing = null!;
    // Nothing is chosen until the player picks with the arrows: Enter alone answers nothing.
    private AdConsent? _chosen;
    /// <summary>
    /// The stick's position in the previous Update, needed to tell a fresh push from a held one. It
    /// starts at 0, so a stick already pushed when the dialog opens counts as a push.
    /// </summary>
    private float _lastStick;
    /// <summary>
    /// The time scale LetGo puts back. Show stores 1 when the clock stood at 0, so the game runs
    /// once the form is gone.
    /// </summary>
    private float _scaleBefore = 1f;
    /// <summary>
    /// _holding is true from Show until the first LetGo and marks the saved values as still owed to
    /// the game.
    /// </summary>
    private bool _soundBefore, _holding;

    /// <summary>Shows the dialog over everything (it survives a scene load until answered).</summary>
    public static AdConsentForm Show(Action<AdConsent>? answered)
    {
        var root = UIObject.Create("AdConsentCanvas");
        root.Rect().Stretch();
        // Ten above the full-screen advert card, so the question is on top if both are present.
        root.AddComponent<Canvas>().sortingOrder = AdStage.CardSortOrder + 10;
        EngineObject.DontDestroyOnLoad(root);
        var form = root.AddComponent<AdConsentForm>();
        form._answered = answered;
        // The game holds still, and silent, until the question is answered, as behind a full-screen card.
        form._scaleBefore = Time.timeScale > 0f ? Time.timeScale : 1f;
        // Has to be read before AudioListener.pause is overwritten below, or LetGo would restore
        // the form's own silence.
        form._soundBefore = AudioListener.pause;
        form._holding = true;
        Time.timeScale = 0f;
        AudioListener.pause = true;
        // The game's keys rest too: a Space meant for the question must not start the ride beneath it.
        World.Current.Input.TakeKeys(form);

        var shade = Panel(root.transform, DialogName, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.7f));
        shade.rectTransform.Stretch();
        var box = Panel(shade.transform, "Box", new Vector2(0.5f, 0.5f), new Vector2(1200, 640), Vector2.Zero, new Color(0.07f, 0.08f, 0.12f, 0.97f));
        Label(box.transform, "Title", "SOBRE OS ANÚNCIOS", 56, new Vector2(0.5f, 1f), new Vector2(1100, 90), new Vector2(0, -70), true);
        var text = Label(box.transform, "Text", Explanation, 32, new Vector2(0.5f, 0.5f), new Vector2(1100, 330), new Vector2(0, -5), false);
        text.alignment = TextAnchor.UpperLeft;
        form._acceptColour = new Color(0.18f, 0.75f, 0.38f);
        form._declineColour = new Color(0.3f, 0.32f, 0.38f);
        // The rings are created before the buttons so that they sit behind them in the box.
        form._acceptRing = Ring(box.transform, new Vector2(-230, 70));
        form._declineRing = Ring(box.transform, new Vector2(230, 70));
        form._accept = Choice(box.transform, AcceptName, "ACEITAR", new Vector2(-230, 70), form._acceptColour, () => form.Answer(AdConsent.Accepted));
        form._decline = Choice(box.transform, DeclineName, "RECUSAR", new Vector2(230, 70), form._declineColour, () => form.Answer(AdConsent.Declined));
        var hint = Label(box.transform, HintName, KeysHint, 24, new Vector2(0.5f, 0f), new Vector2(900, 40), new Vector2(0, 22), false);
        hint.color = new Color(1, 1, 1, 0.6f);
        return form;
    }

    /// <summary>The choice the arrows have picked, if any (Enter answers it).</summary>
    public AdConsent? Chosen => _chosen;

    public override void Update()
    {
        // Show took the keys in this form's name, so each read here passes the form as owner.
        var input = World.Current.Input;
        float stick = input.OwnerPadAxis(this, PadAxis.LeftX);
        // Gives -1 or 1 only on the frame the stick crosses 0.5. Going from 0.3 to 0.7 gives 1,
        // and 0.7 to 0.9 gives 0; the stick must be read within 0.5 again before another push
        // counts.
        int stickEdge = MathF.Abs(stick) > 0.5f && MathF.Abs(_lastStick) <= 0.5f ? Math.Sign(stick) : 0;
        _lastStick = stick;
        // One branch runs per frame, so an arrow pressed together with Enter only moves the
        // choice. Tab with nothing chosen picks Accepted, and the confirm keys are ignored until
        // there is a choice.
        if (input.OwnerKeyDown(this, KeyCode.LeftArrow) || input.OwnerKeyDown(this, KeyCode.A) || stickEdge < 0) Choose(AdConsent.Accepted);
        else if (input.OwnerKeyDown(this, KeyCode.RightArrow) || input.OwnerKeyDown(this, KeyCode.D) || stickEdge > 0) Choose(AdConsent.Declined);
        else if (input.OwnerKeyDown(this, KeyCode.Tab)) Choose(_chosen == AdConsent.Accepted ? AdConsent.Declined : AdConsent.Accepted);
        else if (_chosen is { } chosen && (input.OwnerKeyDown(this, KeyCode.Return) || input.OwnerKeyDown(this, KeyCode.Space) ||
                                           input.OwnerKeyDown(this, KeyCode.JoystickButton0)))
            Answer(chosen);
    }

    /// <summary>
    /// Repaints both buttons and both rings, so the earlier pick is cleared without tracking which
    /// it was.
    /// </summary>
    private void Choose(AdConsent choice)
    {
        _chosen = choice;
        _acceptRing.SetActive(choice == AdConsent.Accepted);
        _declineRing.SetActive(choice == AdConsent.Declined);
        _accept.color = Lit(_acceptColour, choice == AdConsent.Accepted);
        _decline.color = Lit(_declineColour, choice == AdConsent.Declined);
    }

    /// <summary>
    /// Scales and lifts each channel, capped at 1, and keeps alpha. The accept green (0.18, 0.75,
    /// 0.38) becomes about (0.33, 1, 0.59).
    /// </summary>
    private static Color Lit(Color c, bool lit) => lit ? new Color(MathF.Min(1, c.r * 1.3f + 0.1f), MathF.Min(1, c.g * 1.3f + 0.1f), MathF.Min(1, c.b * 1.3f + 0.1f), c.a) : c;

    /// <summary>
    /// The consent is stored and the clock, sound and keys are released before the callback runs,
    /// so the callback sees the new consent and may set up a pause of its own without LetGo undoing
    /// it.
    /// </summary>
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

    /// <summary>
    /// After an answer this finds nothing held. Without one it restores the game, but the callback
    /// is not run.
    /// </summary>
    public override void OnDestroy() => LetGo();

    private void LetGo()
    {
        // A second pass must not write the saved values again, as the game may have changed its
        // time scale or sound since the first.
        if (!_holding) return;
        _holding = false;
        World.Current.Input.ReleaseKeys(this);
        Time.timeScale = _scaleBefore;
        AudioListener.pause = _soundBefore;
    }

    private static Image Choice(Transform parent, string name, string label, Vector2 offset, Color color, Action onClick)
    {
        var img = Panel(parent, name, new Vector2(0.5f, 0f), new Vector2(380, 100), offset, color);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        Label(img.transform, "Label", label, 40, new Vector2(0.5f, 0.5f), new Vector2(370, 96), Vector2.Zero, true);
        return img;
    }

    // A white frame behind a choice, shown while the arrows have picked it.
    private static GameObject Ring(Transform parent, Vector2 offset)
    {
        // 20 larger than the 380 by 100 button each way. The button spans heights 70 to 170 and
        // the ring, lowered by 10, spans 60 to 180, leaving an even rim of 10.
        var ring = Panel(parent, "Ring", new Vector2(0.5f, 0f), new Vector2(400, 120), offset - new Vector2(0, 10), Color.White);
        ring.raycastTarget = false;
        ring.cornerRadius = 30f;
        ring.gameObject.SetActive(false);
        return ring.gameObject;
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
