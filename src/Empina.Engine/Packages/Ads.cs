using Empina.Engine.Core;

namespace Empina.Engine.Packages;

// The advertising service the game talks to: banner, interstitial and rewarded adverts, an advert
// inspector and a consent step. This stand-in serves our own house adverts, drawn by the game, with
// no network and no tracking; everything it does is in the world's AdNetwork.

/// <summary>What an advert load asks for; the interstitial's carries a keyword.</summary>
public sealed class AdRequest
{
    public readonly List<string> Keywords = new();

    public AdRequest AddKeyword(string keyword)
    {
        if (!string.IsNullOrWhiteSpace(keyword)) Keywords.Add(keyword);
        return this;
    }
}

/// <summary>Why a load failed, or why the inspector did not open.</summary>
public sealed class AdError(int code, string message)
{
    public readonly int Code = code;
    public string GetMessage() => message;
    public override string ToString() => message;
}

/// <summary>Earned by watching a rewarded advert to its end.</summary>
public readonly record struct Reward(string Type, double Amount);

public enum AdPosition { Top, Bottom }

/// <summary>A banner's size in reference pixels of a 1920×1080 screen.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>The standard banner (320×50 on a phone), scaled to our reference screen.</summary>
    public static readonly AdSize Banner = new(500f, 78f);
}

public sealed class InitializationStatus
{
    internal InitializationStatus() { }
}

/// <summary>The service as a whole: start it, open its inspector.</summary>
public static class MobileAds
{
    /// <summary>Starts the service; <paramref name="done"/> runs on the main thread once it is ready (next frame).</summary>
    public static void Initialize(Action<InitializationStatus>? done) => AdNetwork.Current.Initialize(done);

    /// <summary>Opens the advert inspector overlay (also on F8); <paramref name="closed"/> gets null when it opened.</summary>
    public static void OpenAdInspector(Action<AdError?>? closed) => AdNetwork.Current.OpenInspector(closed);
}

/// <summary>A banner strip: created hidden, shown once its load completes.</summary>
public sealed class BannerView
{
    public readonly string AdUnitId;
    public readonly AdSize Size;
    public readonly AdPosition Position;
    internal bool loading, loaded, hidden, destroyed;
    internal float loadLeft;
    internal int cardIndex;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        AdNetwork.Current.AddBanner(this);
    }

    public bool IsLoaded => loaded && !destroyed;
    /// <summary>Loaded, not hidden, not destroyed: drawn on screen.</summary>
    public bool IsShowing => loaded && !hidden && !destroyed;

    public void LoadAd(AdRequest request) => AdNetwork.Current.LoadBanner(this, request);
    public void Hide() => hidden = true;
    public void Show() => hidden = false;
    public void Destroy() => AdNetwork.Current.DestroyBanner(this);
}

/// <summary>A full-screen advert (interstitial or rewarded): loaded, shown once, then spent.</summary>
public abstract class FullScreenAd
{
    public readonly string AdUnitId;
    internal bool shown, destroyed;
    internal int cardIndex;

    /// <summary>The card was closed (after or before its reward).</summary>
    public event Action? OnAdFullScreenContentClosed;

    private protected FullScreenAd(string adUnitId) => AdUnitId = adUnitId;

    /// <summary>Loaded, not yet shown, not destroyed, and no other card on screen (an interstitial also needs the player's yes).</summary>
    public bool CanShowAd()
    {
        var net = AdNetwork.Current;
        return !shown && !destroyed && net.Showing == null && (this is RewardedAd || net.Consent == AdConsent.Accepted);
    }

    public void Destroy() => destroyed = true;

    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
}

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(string unit) : base(unit) { }

    /// <summary>Loads an interstitial; <paramref name="done"/> gets the advert, or null and the error.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> done)
    {
        // Made now, handed over when the load completes: an advert arriving mid-ride makes no garbage.
        var ad = new InterstitialAd(adUnitId);
        AdNetwork.Current.Load(adUnitId, AdKind.Interstitial, request, (card, error) =>
        {
            ad.cardIndex = card;
            done(error == null ? ad : null, error);
        });
    }

    public void Show()
    {
        if (CanShowAd()) AdNetwork.Current.ShowFullScreen(this, null);
    }
}

public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(string unit) : base(unit) { }

    /// <summary>Loads a rewarded advert; <paramref name="done"/> gets the advert, or null and the error.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> done)
    {
        var ad = new RewardedAd(adUnitId);
        AdNetwork.Current.Load(adUnitId, AdKind.Rewarded, request, (card, error) =>
        {
            ad.cardIndex = card;
            done(error == null ? ad : null, error);
        });
    }

    /// <summary>Shows the card; <paramref name="earned"/> runs once, when its countdown ends.</summary>
    public void Show(Action<Reward>? earned)
    {
        if (CanShowAd()) AdNetwork.Current.ShowFullScreen(this, earned);
    }
}

public enum AdKind { Banner, Interstitial, Rewarded }

/// <summary>The player's answer to the consent step, kept by the game.</summary>
public enum AdConsent { Unknown, Accepted, Declined }
