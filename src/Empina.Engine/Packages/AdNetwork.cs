using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Packages;

/// <summary>One house advert: a card the game draws about one of its own places or things.</summary>
public readonly record struct HouseAdCard(string Title, string Line, Color Background, Color Accent);

/// <summary>
/// The advert service of one running game: its settings, the loads in flight, the banners, the card
/// on screen and what happened, for the inspector. Loads complete on the main thread after
/// <see cref="LoadSeconds"/> of real time; tests make them fail with <see cref="FailLoads"/> or
/// <see cref="FailNextLoads"/>. Nothing here touches the network.
/// </summary>
public sealed class AdNetwork
{
    public static AdNetwork Current => World.Current.GetState<AdNetwork>();

    /// <summary>How long a load takes, in real seconds.</summary>
    public float LoadSeconds = 1f;
    /// <summary>The rewarded card's countdown, in real seconds; the reward is earned when it ends.</summary>
    public float RewardedSeconds = 10f;
    /// <summary>How long the interstitial card shows before its close button appears, in real seconds.</summary>
    public float InterstitialCloseAfter = 3f;
    /// <summary>Every load fails while set (a test's switch for "no fill").</summary>
    public bool FailLoads;
    /// <summary>This many of the next loads fail, whatever <see cref="FailLoads"/> says.</summary>
    public int FailNextLoads;
    /// <summary>Banners and interstitials show only once the player said yes; rewarded cards, which the player asks for, always.</summary>
    public AdConsent Consent = AdConsent.Unknown;

    /// <summary>The house adverts the cards are drawn from, in turn. The game sets its own.</summary>
    public HouseAdCard[] Cards =
    {
        new("ANÚNCIO DA CASA", "Um anúncio desenhado pelo próprio jogo.", new Color(0.10f, 0.12f, 0.18f), new Color(1f, 0.78f, 0.1f)),
    };

    // What happened, for the inspector and for tests.
    public int Initializations { get; private set; }
    public int BannersCreated { get; private set; }
    public int LoadsStarted { get; private set; }
    public int LoadsFailed { get; private set; }
    public int RewardsEarned { get; private set; }
    public bool InspectorOpen { get; internal set; }
    /// <summary>The full-screen advert on screen, if any; the game is paused while it shows.</summary>
    public FullScreenAd? Showing { get; private set; }
    public bool FullScreenShowing => Showing != null;

    internal readonly List<BannerView> banners = new();
    internal readonly List<PendingLoad> pending = new();
    // What happened, kept as fixed texts and the unit, and written out only when the inspector shows.
    internal readonly struct Entry(double time, string what, string unit)
    {
        public readonly double Time = time;
        public readonly string What = what, Unit = unit;
    }

    internal const int HistoryLength = 12;
    internal readonly Entry[] history = new Entry[HistoryLength];
    internal int historyCount, historyVersion;
    private static readonly AdError NoFill = new(3, " No fill: no house advert for this unit right now.");
    private static readonly string[] LoadStarted = { "load banner", "load interstitial", "load rewarded" };
    private int _nextCard;
    private AdStage? _stage;
    private Action<InitializationStatus>? _initDone;
    private bool _initPending;

    // The card on screen.
    internal float shownFor;
    internal bool rewardEarned;
    private Action<Reward>? _earned;
    private float _scaleBefore = 1f;
    private bool _soundHeldBefore;

    internal sealed class PendingLoad
    {
        public string Unit = "";
        public AdKind Kind;
        public float Left;
        public bool Fail;
        public Action<int, AdError?>? Done;
        public BannerView? Banner;
    }

    /// <summary>The banner on screen (the newest one showing), or null.</summary>
    public BannerView? ShownBanner
    {
        get
        {
            if (Consent != AdConsent.Accepted) return null;
            for (int i = banners.Count - 1; i >= 0; i--)
                if (banners[i].IsShowing) return banners[i];
            return null;
        }
    }

    internal void Initialize(Action<InitializationStatus>? done)
    {
        Initializations++;
        Note("initialise");
        _initDone = done;
        _initPending = true;
        Stage();
    }

    internal void AddBanner(BannerView b)
    {
        BannersCreated++;
        b.cardIndex = NextCard();
        banners.Add(b);
        Note("banner view made", b.AdUnitId);
        Stage();
    }

    internal void LoadBanner(BannerView b, AdRequest request)
    {
        if (b.destroyed) return;
        b.loading = true;
        Start(b.AdUnitId, AdKind.Banner, (_, error) =>
        {
            b.loading = false;
            if (error == null && !b.destroyed) b.loaded = true;
        }, b);
    }

    internal void DestroyBanner(BannerView b)
    {
        if (b.destroyed) return;
        b.destroyed = true;
        banners.Remove(b);
        Note("banner destroyed", b.AdUnitId);
    }

    internal void Load(string unit, AdKind kind, AdRequest request, Action<int, AdError?> done) => Start(unit, kind, done, null);

    private void Start(string unit, AdKind kind, Action<int, AdError?> done, BannerView? banner)
    {
        LoadsStarted++;
        bool fail = FailLoads;
        if (FailNextLoads > 0) { FailNextLoads--; fail = true; }
        pending.Add(new PendingLoad { Unit = unit, Kind = kind, Left = LoadSeconds, Fail = fail, Done = done, Banner = banner });
        Note(LoadStarted[(int)kind], unit);
        Stage();
    }

    /// <summary>Advances the loads and the card on screen by <paramref name="realSeconds"/>; the stage calls it every frame.</summary>
    internal void Tick(float realSeconds)
    {
        if (_initPending)
        {
            _initPending = false;
            var done = _initDone;
            _initDone = null;
            done?.Invoke(new InitializationStatus());
        }
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            p.Left -= realSeconds;
            if (p.Left > 0f) continue;
            pending.RemoveAt(i--);
            if (p.Fail)
            {
                LoadsFailed++;
                Note("load failed: no fill", p.Unit);
                p.Done?.Invoke(0, NoFill);
            }
            else
            {
                Note("load ready", p.Unit);
                p.Done?.Invoke(p.Banner?.cardIndex ?? NextCard(), null);
            }
        }

        var shown = Showing;
        if (shown == null) return;
        shownFor += realSeconds;
        if (shown is RewardedAd && !rewardEarned && shownFor >= RewardedSeconds)
        {
            rewardEarned = true;
            RewardsEarned++;
            Note("reward earned", shown.AdUnitId);
            var earned = _earned;
            _earned = null;
            earned?.Invoke(new Reward("Reais", 1));
        }
    }

    internal void ShowFullScreen(FullScreenAd ad, Action<Reward>? earned)
    {
        ad.shown = true;
        Showing = ad;
        shownFor = 0f;
        rewardEarned = false;
        _earned = earned;
        // The game holds still, and silent, behind the card.
        _scaleBefore = Time.timeScale;
        _soundHeldBefore = AudioListener.pause;
        Time.timeScale = 0f;
        AudioListener.pause = true;
        Note(ad is RewardedAd ? "show rewarded" : "show interstitial", ad.AdUnitId);
        Stage();
    }

    /// <summary>The close button: ends the card (a rewarded one closed early earns nothing).</summary>
    public void CloseFullScreen()
    {
        var ad = Showing;
        if (ad == null || !CanClose) return;
        Showing = null;
        _earned = null;
        Time.timeScale = _scaleBefore;
        AudioListener.pause = _soundHeldBefore;
        Note(ad is RewardedAd && !rewardEarned ? "closed early: no reward" : "closed", ad.AdUnitId);
        ad.RaiseClosed();
    }

    /// <summary>Whether the card on screen can be closed now (an interstitial only after its wait).</summary>
    public bool CanClose => Showing is RewardedAd || (Showing != null && shownFor >= InterstitialCloseAfter);

    /// <summary>Whole seconds left on the card's countdown (rewarded: to the reward; interstitial: to the close button).</summary>
    public int SecondsLeft
    {
        get
        {
            float total = Showing is RewardedAd ? RewardedSeconds : InterstitialCloseAfter;
            return Math.Max(0, (int)MathF.Ceiling(total - shownFor - 1e-4f));
        }
    }

    internal HouseAdCard Card(int index) => Cards.Length == 0 ? default : Cards[(index % Cards.Length + Cards.Length) % Cards.Length];

    private int NextCard() => _nextCard++;

    internal void OpenInspector(Action<AdError?>? closed)
    {
        InspectorOpen = true;
        Note("inspector opened");
        Stage();
        closed?.Invoke(null);
    }

    internal void Note(string what, string unit = "")
    {
        history[historyCount % HistoryLength] = new Entry(Time.unscaledTime, what, unit);
        historyCount++;
        historyVersion++;
    }

    /// <summary>The drawing and ticking object, made on first use and kept across scene loads.</summary>
    internal AdStage Stage()
    {
        if (_stage) return _stage!;
        _stage = AdStage.Create(this);
        return _stage;
    }
}
