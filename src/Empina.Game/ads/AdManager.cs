using System.Collections;
using Empina.Engine.Core;
using Empina.Engine.Packages;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Ads;

/// <summary>
/// Owns the advert handles: one instance lives across scene changes (later copies remove themselves),
/// loads a rewarded advert and an interstitial ahead of time, makes a banner for each new scene and
/// shows adverts when buttons ask.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>The one live manager of this running game, or null.</summary>
    public static AdManager? Dev
    {
        get
        {
            var v = World.Current.GetState<InstanceSlot<AdManager>>().Value;
            return v ? v : null;
        }
        private set => World.Current.GetState<InstanceSlot<AdManager>>().Value = value;
    }

    // House units: the account part names the game, the number the slot.
    public string bannerID = "empina-casa/1001";
    public string interstitialID = "empina-casa/1002";
    public string rewardedID = "empina-casa/1003";
    public string interstitialKeyword = "moto";
    /// <summary>Retries of a failed rewarded load wait this long first, doubling up to <see cref="MaxRetrySeconds"/>.</summary>
    public const float FirstRetrySeconds = 1f, MaxRetrySeconds = 60f;
    public const string NotReadyMessage = "Nenhum anúncio pronto agora. Tente de novo em instantes.";

    public BannerView? bannerAd;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public bool useBanner = true;
    public bool disableAds;
    public int scenee;
    /// <summary>Show the consent step when the store has no answer yet.</summary>
    public bool askConsent = true;
    /// <summary>Says "nothing ready" when a reward button finds no advert (a label on this manager's own canvas).</summary>
    public Text? notice;
    public GameObject? noticePanel;
    public const float NoticeSeconds = 3f;

    private bool _duplicate, _subscribed;
    private bool _rewardedLoading;
    private int _rewardedGeneration, _interstitialGeneration;
    private float _retrySeconds = FirstRetrySeconds;
    private Coroutine? _retry;
    private float _noticeLeft;
    private Action? _reloadRewarded;

    /// <summary>Seconds the next failed rewarded load will wait before it tries again.</summary>
    public float NextRetrySeconds => _retrySeconds;
    public bool RewardedReady => rewardedAd != null && rewardedAd.CanShowAd();

    public override void Awake()
    {
        if (Dev != null && Dev != this)
        {
            // A scene reloaded with its own copy: the surviving manager already does everything.
            _duplicate = true;
            enabled = false;
            Destroy(gameObject);
            return;
        }
        Dev = this;
        DontDestroyOnLoad(gameObject);
        // The scene it starts in gets its banner from Start, not from the load event that follows.
        scenee = SceneManager.GetActiveScene().buildIndex;
        SceneManager.sceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    public override void Start()
    {
        if (_duplicate || disableAds) return;
        if (Prefs.HasKey(SavedKeys.ConsentimentoAnuncios))
            AdNetwork.Current.Consent = Prefs.GetInt(SavedKeys.ConsentimentoAnuncios) == 1 ? AdConsent.Accepted : AdConsent.Declined;
        else if (askConsent)
            AdConsentForm.Show(KeepConsent);
        MobileAds.Initialize(_ => { });
        LoadRewardedAd();
        LoadInterstitialAd();
        if (useBanner) MakeBanner();
    }

    public override void Update()
    {
        if (_noticeLeft <= 0f) return;
        _noticeLeft -= Time.unscaledDeltaTime;
        if (_noticeLeft <= 0f) noticePanel?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (_subscribed) SceneManager.sceneLoaded -= OnSceneLoaded;
        if (Dev == this) Dev = null;
    }

    private static void KeepConsent(AdConsent answer)
    {
        Prefs.SetInt(SavedKeys.ConsentimentoAnuncios, answer == AdConsent.Accepted ? 1 : 2);
        Prefs.Save();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.buildIndex == scenee || !useBanner || disableAds) return;
        scenee = scene.buildIndex;
        MakeBanner();
    }

    private void MakeBanner()
    {
        bannerAd?.Destroy();
        bannerAd = new BannerView(bannerID, AdSize.Banner, AdPosition.Top);
        bannerAd.LoadAd(new AdRequest());
    }

    /// <summary>Starts loading the next rewarded advert, unless one is loading already.</summary>
    public void LoadRewardedAd()
    {
        if (_rewardedLoading || disableAds) return;
        if (rewardedAd != null) { rewardedAd.Destroy(); rewardedAd = null; }
        _rewardedLoading = true;
        int generation = ++_rewardedGeneration;
        RewardedAd.Load(rewardedID, new AdRequest(), (ad, error) =>
        {
            if (generation != _rewardedGeneration || !this) return;
            _rewardedLoading = false;
            if (ad == null || error != null)
            {
                Debug.LogError("RewardedAd failed to load" + error?.GetMessage());
                RetryRewardedLater();
                return;
            }
            _retrySeconds = FirstRetrySeconds;
            rewardedAd = ad;
            // Closed with or without its reward, the next one starts loading: the buttons never go dead.
            ad.OnAdFullScreenContentClosed += _reloadRewarded ??= () => { if (this) LoadRewardedAd(); };
        });
    }

    private void RetryRewardedLater()
    {
        float wait = _retrySeconds;
        _retrySeconds = Math.Min(_retrySeconds * 2f, MaxRetrySeconds);
        if (_retry != null) StopCoroutine(_retry);
        _retry = StartCoroutine(RetryAfter(wait));
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _retry = null;
        LoadRewardedAd();
    }

    public void LoadInterstitialAd()
    {
        if (disableAds) return;
        if (interstitialAd != null) { interstitialAd.Destroy(); interstitialAd = null; }
        int generation = ++_interstitialGeneration;
        InterstitialAd.Load(interstitialID, new AdRequest().AddKeyword(interstitialKeyword), (ad, error) =>
        {
            if (generation != _interstitialGeneration || !this) return;
            if (ad == null || error != null)
            {
                Debug.LogError("InterstitialAd failed to load");
                return;
            }
            interstitialAd = ad;
        });
    }

    /// <summary>Shows a rewarded advert and runs <paramref name="action"/> once when it is watched to the end. False when none was ready.</summary>
    public bool ShowRewardedAd(Action? action)
    {
        if (disableAds)
        {
            action?.Invoke();
            return true;
        }
        var ad = rewardedAd;
        if (ad != null && ad.CanShowAd())
        {
            bool paid = false;
            ad.Show(_ =>
            {
                if (paid) return;
                paid = true;
                action?.Invoke();
                LoadRewardedAd();
            });
            return true;
        }
        Say(NotReadyMessage);
        // Nothing loading and nothing waiting to retry (a spent advert): start a load now.
        if (!_rewardedLoading && _retry == null) LoadRewardedAd();
        return false;
    }

    public void ShowInterstitial()
    {
        if (disableAds) return;
        if (interstitialAd != null && interstitialAd.CanShowAd()) interstitialAd.Show();
        else Debug.LogError("Interstitial ad is not ready yet.");
        StartCoroutine(Wait(1f, LoadInterstitialAd));
    }

    private static IEnumerator Wait(float time, Action? action)
    {
        yield return new WaitForSeconds(time);
        action?.Invoke();
    }

    public void HideBanner(bool hide)
    {
        if (disableAds || bannerAd == null) return;
        if (hide) bannerAd.Hide();
        else bannerAd.Show();
    }

    public void DestroyBannerAd()
    {
        if (bannerAd == null) return;
        bannerAd.Destroy();
        bannerAd = null;
    }

    public void OpenAdInspector()
    {
        Debug.Log("Opening Ad inspector.");
        MobileAds.OpenAdInspector(error =>
        {
            if (error != null) Debug.Log("Ad inspector failed to open with error: " + error.GetMessage());
            else Debug.Log("Ad inspector opened successfully.");
        });
    }

    private void Say(string message)
    {
        Debug.Log("Ads: " + message);
        if (notice != null) notice.text = message;
        noticePanel?.SetActive(true);
        _noticeLeft = NoticeSeconds;
    }
}
