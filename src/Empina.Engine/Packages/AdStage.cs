/*
 * Puts the advert service's state on screen and drives its clock. AdNetwork.Stage creates one
 * stage through Create, which makes two canvases that outlive scene loads and has Build lay out
 * every element hidden. Each Update handles the inspector key, ticks the network, then runs the
 * three draw methods, which read the network's state and remember what they last drew so that
 * unchanged texts are not rebuilt. Control goes back to the network through the close button,
 * which calls CloseFullScreen.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;

namespace Empina.Engine.Packages;

/// <summary>
/// Draws the advert service: the banner strip (on a canvas beneath the game's own, so it never covers
/// the game's controls), the full-screen card with its countdown and close button, and the inspector
/// (F8). It ticks the service every frame on real time, so the cards count down while the game is paused.
/// </summary>
public sealed class AdStage : Behaviour
{
    public const string BannerName = "AdBanner", CardName = "AdCard", CloseName = "AdCloseButton", InspectorName = "AdInspector";
    public const KeyCode InspectorKey = KeyCode.F8;
    /// <summary>
    /// AdConsentForm places itself relative to CardSortOrder, so changing that value moves the
    /// consent dialog too.
    /// </summary>
    public const int BannerSortOrder = -50, CardSortOrder = 500;

    /// <summary>
    /// Set by Create straight after the component is added; Update and the close button both depend
    /// on it.
    /// </summary>
    internal AdNetwork network = null!;
    private GameObject _banner = null!, _card = null!, _close = null!, _inspector = null!;
    private Image _bannerImage = null!, _cardImage = null!, _accentBar = null!, _progress = null!;
    private Text _bannerTitle = null!, _bannerLine = null!, _cardTitle = null!, _cardLine = null!, _countdown = null!, _closeLabel = null!, _inspectorText = null!;
    /// <summary>
    /// The banner and card last painted. Null matches the hidden state Build leaves behind.
    /// </summary>
    private BannerView? _drawnBanner;
    private FullScreenAd? _drawnCard;
    /// <summary>
    /// SecondsLeft and historyVersion do not start below 0, so -1 matches neither and forces the
    /// first drawing.
    /// </summary>
    private int _shownSeconds = -1, _inspectorVersion = -1;
    private bool _shownClose, _shownEarned;
    private static readonly string[] Seconds = MakeSeconds(120);

    /// <summary>
    /// The component lives on the card canvas; the banner canvas is a separate root because it
    /// needs its own sort order, and is reached only through the fields Build fills.
    /// </summary>
    internal static AdStage Create(AdNetwork network)
    {
        var bannerCanvas = Root("AdBannerCanvas", BannerSortOrder);
        var root = Root("AdStage", CardSortOrder);
        var stage = root.AddComponent<AdStage>();
        stage.network = network;
        stage.Build(root.transform, bannerCanvas.transform);
        return stage;
    }

    private static GameObject Root(string name, int order)
    {
        var go = UIObject.Create(name);
        go.Rect().Stretch();
        go.AddComponent<Canvas>().sortingOrder = order;
        EngineObject.DontDestroyOnLoad(go);
        return go;
    }

    private void Build(Transform cards, Transform bannerCanvas)
    {
        var size = AdSize.Banner;
        _bannerImage = Panel(bannerCanvas, BannerName, new Vector2(0.5f, 1f), new Vector2(size.Width, size.Height), new Vector2(0, -6f), Color.Black, 10f);
        // The strip is only for looking at, so it takes no pointer hits.
        _bannerImage.raycastTarget = false;
        _banner = _bannerImage.gameObject;
        // The title is centred and 140 narrower than the strip, leaving 70 free on each side. The
        // tag in the corner needs 66 of that: 60 wide plus an inset of 6.
        _bannerTitle = Label(_banner.transform, "Title", 26, new Vector2(0.5f, 0.5f), new Vector2(size.Width - 140, 32), new Vector2(0, 16), true);
        _bannerLine = Label(_banner.transform, "Line", 18, new Vector2(0.5f, 0.5f), new Vector2(size.Width - 24, 26), new Vector2(0, -16), false);
        var tag = Label(_banner.transform, "Tag", 14, new Vector2(1f, 1f), new Vector2(60, 18), new Vector2(-6, -4), false);
        tag.text = "CASA";
        _banner.SetActive(false);

        var shade = Panel(cards, CardName, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.82f), 0f);
        shade.rectTransform.Stretch();
        _card = shade.gameObject;
        _cardImage = Panel(_card.transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(1180, 700), Vector2.Zero, Color.Black, 36f);
        var ct = _cardImage.transform;
        _accentBar = Panel(ct, "Accent", new Vector2(0.5f, 1f), new Vector2(1180, 26), new Vector2(0, -13), Color.White, 12f);
        var house = Label(ct, "HouseTag", 24, new Vector2(0f, 1f), new Vector2(620, 40), new Vector2(50, -50), false);
        house.text = "ANÚNCIO DA CASA · sem rede, sem rastreio";
        house.alignment = TextAnchor.MiddleLeft;
        _cardTitle = Label(ct, "Title", 84, new Vector2(0.5f, 0.5f), new Vector2(1100, 130), new Vector2(0, 120), true);
        _cardLine = Label(ct, "Line", 38, new Vector2(0.5f, 0.5f), new Vector2(1080, 140), new Vector2(0, -20), false);
        _countdown = Label(ct, "Countdown", 36, new Vector2(0.5f, 0f), new Vector2(900, 60), new Vector2(0, 150), true);
        var track = Panel(ct, "ProgressTrack", new Vector2(0.5f, 0f), new Vector2(900, 16), new Vector2(0, 105), new Color(1, 1, 1, 0.2f), 8f);
        _progress = Panel(track.transform, "Progress", new Vector2(0f, 0.5f), new Vector2(900, 16), Vector2.Zero, Color.White, 8f);
        // DrawCard moves the bar through fillAmount, which works on a filled image; its size stays
        // that of the track.
        _progress.type = ImageType.Filled;
        var closeImage = Panel(ct, CloseName, new Vector2(1f, 1f), new Vector2(300, 76), new Vector2(-50, -60), new Color(0.08f, 0.08f, 0.1f, 0.9f), 22f);
        var close = closeImage.gameObject.AddComponent<Button>();
        close.targetGraphic = closeImage;
        // The network is looked up at the click, and CloseFullScreen checks CanClose itself, so
        // hiding the button is not the only guard on an early close.
        close.onClick.AddListener(() => network.CloseFullScreen());
        _close = closeImage.gameObject;
        _closeLabel = Label(_close.transform, "Label", 28, new Vector2(0.5f, 0.5f), new Vector2(290, 70), Vector2.Zero, true);
        _card.SetActive(false);

        var inspector = Panel(cards, InspectorName, new Vector2(0f, 0f), new Vector2(900, 560), new Vector2(40, 40), new Color(0.02f, 0.03f, 0.05f, 0.9f), 12f);
        inspector.raycastTarget = false;
        _inspector = inspector.gameObject;
        _inspectorText = Label(_inspector.transform, "Text", 22, new Vector2(0.5f, 0.5f), new Vector2(860, 520), Vector2.Zero, false);
        _inspectorText.alignment = TextAnchor.UpperLeft;
        _inspector.SetActive(false);
    }

    public override void Update()
    {
        if (Engine.Input.Input.GetKeyDown(InspectorKey))
        {
            network.InspectorOpen = !network.InspectorOpen;
            // Note also raises historyVersion, which makes DrawInspector rebuild its text in this
            // same frame.
            network.Note(network.InspectorOpen ? "inspector opened" : "inspector closed");
        }
        // Ticking comes before drawing because it can run load and reward callbacks that change
        // what is showing; the draw calls below then see the result without a frame's delay.
        network.Tick(Time.unscaledDeltaTime);
        DrawBanner();
        DrawCard();
        DrawInspector();
    }

    private void DrawBanner()
    {
        // Null until consent is Accepted, so withdrawing consent hides the strip on the next
        // frame.
        var b = network.ShownBanner;
        if (b == _drawnBanner) return;
        _drawnBanner = b;
        _banner.SetActive(b != null);
        if (b == null) return;
        // Card wraps the index round the list: index 5 with three cards gives card 2.
        var c = network.Card(b.cardIndex);
        _bannerImage.color = c.Background;
        _bannerTitle.text = c.Title;
        _bannerTitle.color = c.Accent;
        _bannerLine.text = c.Line;
    }

    /// <summary>
    /// Works in two stages: title, line and colours are painted only when the advert changes, while
    /// the bar and countdown follow the time.
    /// </summary>
    private void DrawCard()
    {
        var ad = network.Showing;
        if (ad != _drawnCard)
        {
            _drawnCard = ad;
            _card.SetActive(ad != null);
            // Forces the countdown and button to be set for the new card even if its seconds and
            // flags equal those the last card ended with.
            _shownSeconds = -1;
            if (ad == null) return;
            var c = network.Card(ad.cardIndex);
            _cardImage.color = c.Background;
            _accentBar.color = c.Accent;
            _progress.color = c.Accent;
            _cardTitle.text = c.Title;
            _cardTitle.color = c.Accent;
            _cardLine.text = c.Line;
        }
        if (ad == null) return;

        bool rewarded = ad is RewardedAd;
        float total = rewarded ? network.RewardedSeconds : network.InterstitialCloseAfter;
        // A total of 0 shows a full bar instead of dividing by zero.
        _progress.fillAmount = total <= 0f ? 1f : network.shownFor / total;
        // Rounded up: 3.2 s into a 10 s reward card gives 7, and 0 appears only when the wait is
        // over.
        int left = network.SecondsLeft;
        bool canClose = network.CanClose, earned = network.rewardEarned;
        // The bar above moves every frame, but the texts change only when the whole second or one
        // of the two flags does.
        if (left == _shownSeconds && canClose == _shownClose && earned == _shownEarned) return;
        _shownSeconds = left;
        _shownClose = canClose;
        _shownEarned = earned;
        // The table ends at 120, so a longer wait reads 120 until the real count drops below it.
        string s = Seconds[Math.Min(left, Seconds.Length - 1)];
        _countdown.text = rewarded
            ? (earned ? "Recompensa garantida!" : "Recompensa em " + s + " s")
            : (canClose ? "" : "Fechar em " + s + " s");
        _close.SetActive(canClose);
        // A rewarded card can be closed from the start, so until the reward is earned the label
        // warns that closing forfeits it.
        _closeLabel.text = rewarded && !earned ? "PULAR (sem prêmio)" : "FECHAR";
    }

    private void DrawInspector()
    {
        _inspector.SetActive(network.InspectorOpen);
        // && binds before ||: a closed inspector returns at once, and an open one returns when no
        // history was added and no load is pending. Pending loads force a rebuild each frame
        // because their remaining time is shown. A value changed without a Note may therefore stay
        // stale here until the next entry.
        if (!network.InspectorOpen || network.historyVersion == _inspectorVersion && _inspectorVersion >= 0 && network.pending.Count == 0) return;
        _inspectorVersion = network.historyVersion;
        var sb = new StringBuilder();
        sb.Append("INSPETOR DE ANÚNCIOS (F8)\n");
        sb.Append(CultureInfo.InvariantCulture, $"iniciado {network.Initializations}×  consentimento {network.Consent}  carga {network.LoadSeconds:0.0} s\n");
        sb.Append(CultureInfo.InvariantCulture, $"banners feitos {network.BannersCreated}, vivos {network.banners.Count}, na tela {(network.ShownBanner != null ? "sim" : "não")}\n");
        sb.Append(CultureInfo.InvariantCulture, $"cargas {network.LoadsStarted} (falhas {network.LoadsFailed}), em curso {network.pending.Count}, prêmios {network.RewardsEarned}\n");
        for (int i = 0; i < network.pending.Count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"  carregando {network.pending[i].Kind} {network.pending[i].Unit} ({network.pending[i].Left:0.0} s)\n");
        sb.Append('\n');
        // The history is a ring of 12 slots. With 15 entries noted, i runs from 3 to 14 and reads
        // slots 3 to 11, then 0 to 2, which is oldest first.
        int first = Math.Max(0, network.historyCount - AdNetwork.HistoryLength);
        for (int i = first; i < network.historyCount; i++)
        {
            var e = network.history[i % AdNetwork.HistoryLength];
            sb.Append(CultureInfo.InvariantCulture, $"{e.Time,7:0.0}s {e.What} {e.Unit}\n");
        }
        _inspectorText.text = sb.ToString();
    }

    private static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float corner)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Place(anchor, size, offset);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = corner;
        return img;
    }

    /// <summary>
    /// Leaves the text unset: Build fills the fixed labels and the draw methods fill the rest.
    /// </summary>
    private static Text Label(Transform parent, string name, int fontSize, Vector2 anchor, Vector2 size, Vector2 offset, bool bold)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Place(anchor, size, offset);
        var t = go.AddComponent<Text>();
        t.fontSize = fontSize;
        t.color = Color.White;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.outline = true;
        return t;
    }

    // Countdown figures made once, so the card's seconds change without making strings.
    private static string[] MakeSeconds(int n)
    {
        // One extra slot so that n itself is included: 120 gives "0" to "120", and the index
        // equals the number shown.
        var s = new string[n + 1];
        for (int i = 0; i <= n; i++) s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }
}
