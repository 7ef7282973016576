/*
 * Exercises the advert buttons and manager in small fixture worlds and in the real city, checking
 * payments, banners, load retries and screen layout. Most tests build a world with Game, call
 * methods on the ControlAd found in the scene, and read the results from DataGame, Time, the log
 * lines and AdNetwork.Current. Time moves forward by stepping frames, so waits are written as
 * frame counts at 60 a second, and Until covers waits whose exact length is not fixed. Each test
 * creates its fixture before it touches options, saved values or the network, because
 * AdNetwork.Current follows the newest fixture.
 */
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Packages;
using Empina.Engine.UI;
using Empina.Game.Ads;
using Empina.Game.Shell;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Ads;

public class AdManagerTests
{
    /// <summary>Two small scenes, each carrying its own manager and advert buttons, as the menu and the city do.</summary>
    private static GameFixture Game(bool disableAds = false, int start = 0)
    {
        // The option is set after the fixture exists but before a scene loads, so the manager
        // placed by the scene's loader starts under it.
        var f = new GameFixture();
        GameOptions.DisableAds = disableAds;
        for (int i = 0; i < 2; i++)
        {
            // The loader lambda runs when its scene loads, after the loop has ended. Capturing i
            // itself would leave both scenes with its final value, 2, and name both objects
            // "Buttons2".
            int index = i;
            f.World.RegisterScene(index, "Scene" + index, _ =>
            {
                AdsScene.Place();
                new GameObject("Buttons" + index).AddComponent<ControlAd>();
            });
        }
        f.World.LoadSceneNow(start);
        f.Frames(2);
        return f;
    }

    private static ControlAd Buttons() => GameObject.FindObjectOfType<ControlAd>()!;

    /// <summary>
    /// Checks the condition before each frame and stops as soon as it holds, or after maxSeconds *
    /// 60 frames, so 3 seconds is at most 180 frames. The condition is evaluated once more for the
    /// assertion, so it must have no side effects and must still hold at that point.
    /// </summary>
    private static void Until(GameFixture f, Func<bool> condition, double maxSeconds, string what)
    {
        for (int i = 0; i < maxSeconds * 60 && !condition(); i++) f.Frames(1);
        Assert.True(condition(), what);
    }

    private static void Load(GameFixture f, int index)
    {
        // The load is only requested here; the two frames let the change happen and the new
        // scene's objects start before the caller looks at them.
        SceneManager.LoadScene(index);
        f.Frames(2);
    }

    [Fact]
    public void WithAdvertsOffRewardsPayAtOnceAndNothingElseHappens()
    {
        using var f = Game(disableAds: true);
        var ads = Buttons();
        // The argument does not set the sum: 7 is passed both times, yet PremioCaller pays 100 and
        // Premiobanco 300, taking the balance from 0 to 100 to 400.
        ads.PremioCaller(7f);
        Assert.Equal(100f, DataGame.Result);
        ads.Premiobanco(7f);
        Assert.Equal(400f, DataGame.Result);
        ads.InterCaller();
        // Two seconds of frames give a delayed load or a late second payment time to show up
        // before the counters are read.
        f.Frames(120);
        Assert.Equal(400f, DataGame.Result);
        var net = AdNetwork.Current;
        Assert.Equal(0, net.Initializations + net.LoadsStarted + net.BannersCreated);
        Assert.False(net.FullScreenShowing);
    }

    [Fact]
    public void WithoutAManagerTheButtonsDoNothing()
    {
        using var f = new GameFixture();
        // This scene has the buttons but skips AdsScene.Place, so both calls must cope with there
        // being no manager, and the balance stays at 0.
        f.Load(_ => new GameObject("Buttons").AddComponent<ControlAd>());
        Buttons().Premiobanco(1f);
        Buttons().InterCaller();
        f.Frames(5);
        Assert.Equal(0f, DataGame.Result);
    }

    [Fact]
    public void MenuCityMenuMakesThreeBannersCityCityNoneAndTheSecondManagerRemovesItself()
    {
        using var f = Game();
        var first = AdManager.Dev;
        Assert.NotNull(first);
        // The start makes one banner, and each change to a different scene makes another: 1 at
        // scene 0, 2 at scene 1, 3 back at scene 0. The network is still initialized once, because
        // the first manager outlives the scene changes.
        Assert.Equal(1, AdNetwork.Current.BannersCreated);
        Load(f, 1);
        Load(f, 0);
        Assert.Equal(3, AdNetwork.Current.BannersCreated);
        Assert.Same(first, AdManager.Dev);
        Assert.Equal(1, AdNetwork.Current.Initializations);
        var managers = new List<GameObject>();
        f.World.AllObjects(managers);
        // Each load placed a further manager, so finding one component in the whole world shows
        // that the later ones were removed.
        Assert.Single(managers, go => go.GetComponent<AdManager>() != null);

        // A second fixture brings a fresh network, so the count starts again at 1 although the
        // first world is still alive. Reloading scene 1 over itself must leave it there.
        using var g = Game(start: 1);
        Assert.Equal(1, AdNetwork.Current.BannersCreated); // the start's banner only
        Load(g, 1);
        Load(g, 1);
        Assert.Equal(1, AdNetwork.Current.BannersCreated);
    }

    [Fact]
    public void ARewardClosedEarlyPaysNothingANewOneIsReadyLaterAndAWatchedOnePaysOnce()
    {
        using var f = Game();
        var dev = AdManager.Dev!;
        var net = AdNetwork.Current;
        Until(f, () => dev.RewardedReady, 3, "no rewarded advert loaded at start");

        // Showing the advert stops game time and audio, yet stepping frames still advances the
        // advert itself. Closing it must restore both, whether or not a reward was earned.
        Buttons().Premiobanco(1f);
        Assert.True(net.FullScreenShowing);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        // Four seconds is too short to earn the reward, while the 11 seconds used further down are
        // enough.
        f.Frames(240);
        net.CloseFullScreen();
        Assert.Equal(0f, DataGame.Result);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Until(f, () => dev.RewardedReady, 3, "the buttons went dead after an early close");

        Buttons().Premiobanco(1f);
        f.Frames(11 * 60);
        // The reward is paid while the advert is still on screen; closing it later must not pay
        // again.
        Assert.Equal(300f, DataGame.Result);
        Buttons().Premiobanco(1f); // the card is still up: no second show, no second pay
        f.Frames(60);
        net.CloseFullScreen();
        f.Frames(60);
        Assert.Equal(300f, DataGame.Result);
        Until(f, () => dev.RewardedReady, 3, "no next advert after a reward");
        Buttons().PremioCaller(1f);
        f.Frames(11 * 60);
        net.CloseFullScreen();
        // The other button adds its 100 to the 300 already earned, which shows that the advert
        // loaded after a reward works as well.
        Assert.Equal(400f, DataGame.Result);
    }

    [Fact]
    public void AFailedLoadIsRetriedWithABackOffAndAButtonPressedMeanwhileSaysNothingIsReady()
    {
        using var f = new GameFixture();
        // Must be set before the scene loads, since the manager starts its first loads straight
        // away and those have to fail too.
        AdNetwork.Current.FailLoads = true;
        f.Load(_ => { AdsScene.Place(); new GameObject("Buttons").AddComponent<ControlAd>(); });
        var dev = AdManager.Dev!;
        var net = AdNetwork.Current;

        // Rewarded loads take 1 s; after a failure the next one starts 1, 2, 4, 8... s later, at most 60 s.
        var starts = new List<double>();
        int seen = 0;
        for (int i = 0; i < 200 * 60; i++)
        {
            f.Frames(1);
            // LoadsStarted counts all advert kinds together, so the two other first loads are
            // taken off. Until those have started the result can be negative, which the comparison
            // with seen ignores.
            int rewardedLoads = net.LoadsStarted - 2; // the interstitial's and the banner's first loads
            if (rewardedLoads > seen) { seen = rewardedLoads; starts.Add(Time.unscaledTime); }
        }
        var gaps = new List<double>();
        // The gap between two starts is the 1 s load plus the wait, so 1 is subtracted, and
        // rounding removes the error of whole frames. A gap of about 3.02 s becomes 2.
        for (int i = 1; i < starts.Count; i++) gaps.Add(Math.Round(starts[i] - starts[i - 1] - 1.0));
        // Doubling would give 64 for the seventh wait, which the limit cuts to 60. The seven waits
        // and their loads add up to 130 s, well inside the 200 s simulated.
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 32, 60 }, gaps.Take(7));
        Assert.Contains(f.World.LogLines, l => l.StartsWith("RewardedAd failed to load No fill", StringComparison.Ordinal));

        Buttons().Premiobanco(1f);
        Assert.Equal(0f, DataGame.Result);
        Assert.True(dev.noticePanel!.activeSelf);
        Assert.Equal(AdManager.NotReadyMessage, dev.notice!.text);
        // The notice takes itself down; four seconds is the longest this test lets it stay.
        f.Frames(4 * 60);
        Assert.False(dev.noticePanel.activeSelf);

        net.FailLoads = false;
        // The fill may return just after a failure, so the limit covers the longest wait of 60 s,
        // the 1 s load and a second to spare.
        Until(f, () => dev.RewardedReady, 62, "no advert after the fill came back");
        // A successful load puts the wait back to its first value, so a later failure does not
        // begin at 60 s.
        Assert.Equal(AdManager.FirstRetrySeconds, dev.NextRetrySeconds);
    }

    [Fact]
    public void TheBannerHidesShowsAndGoesAndTheInspectorOpensWithItsLogLines()
    {
        using var f = Game();
        var dev = AdManager.Dev!;
        AdNetwork.Current.Consent = AdConsent.Accepted;
        // Just over a second, enough for the banner's load to finish and, with consent given, for
        // the banner to be shown.
        f.Frames(70);
        Assert.NotNull(AdNetwork.Current.ShownBanner);
        dev.HideBanner(true);
        Assert.Null(AdNetwork.Current.ShownBanner);
        dev.HideBanner(false);
        // Showing again must bring back the same banner object instead of creating a new one.
        Assert.Same(dev.bannerAd, AdNetwork.Current.ShownBanner);
        dev.DestroyBannerAd();
        Assert.Null(dev.bannerAd);
        Assert.Null(AdNetwork.Current.ShownBanner);
        dev.HideBanner(false); // no banner: nothing happens

        dev.OpenAdInspector();
        Assert.True(AdNetwork.Current.InspectorOpen);
        int opening = f.World.LogLines.IndexOf("Opening Ad inspector.");
        // IndexOf gives -1 for a line that was not logged, so the first check is needed: without
        // it, a missing opening line would pass whenever the success line was present.
        Assert.True(opening >= 0 && f.World.LogLines.IndexOf("Ad inspector opened successfully.") > opening);
    }

    [Fact]
    public void TheInterstitialButtonWithNothingLoadedSaysSoAndLoadsOneASecondLater()
    {
        using var f = Game();
        var net = AdNetwork.Current;
        net.Consent = AdConsent.Accepted;
        Buttons().InterCaller(); // its first load is still in flight
        Assert.Contains("Interstitial ad is not ready yet.", f.World.LogLines);
        int loads = net.LoadsStarted;
        // The new load is due one second after the press: 55 frames fall short of it and 65 are
        // past it. The 70 frames after that let the load finish, so the next press can show it.
        f.Frames(55);
        Assert.Equal(loads, net.LoadsStarted);
        f.Frames(10);
        Assert.Equal(loads + 1, net.LoadsStarted);
        f.Frames(70);
        Buttons().InterCaller();
        Assert.True(net.FullScreenShowing);
        Assert.IsType<InterstitialAd>(net.Showing);
    }

    [Theory]
    [InlineData(false, 1920, 1080)]
    [InlineData(true, 1920, 1080)]
    [InlineData(true, 2560, 1080)]
    public void TheCitysBannerCoversNeitherTheMoneyNorAnyControl(bool touch, int width, int height)
    {
        using var f = new GameFixture();
        // Screen size, touch option and saved consent are all set before the city loads, because
        // its layout and banner are built from them.
        f.World.ScreenWidth = width;
        f.World.ScreenHeight = height;
        GameOptions.TouchControls = touch;
        Engine.Storage.Prefs.SetInt(SavedKeys.ConsentimentoAnuncios, 1);
        Empina.Game.Scenes.GameScenes.Register(f.World);
        f.World.LoadSceneNow(Empina.Game.Scenes.CityScene.BuildIndex);
        f.Frames(80);
        var banner = GameObject.Find(AdStage.BannerName);
        Assert.True(banner != null && banner.transform is Engine.UI.RectTransform, "no banner in the city");
        var strip = ((Engine.UI.RectTransform)banner!.transform).GetScreenRect();

        var all = new List<GameObject>();
        f.World.AllObjects(all);
        int checkedCount = 0;
        foreach (var go in all)
        {
            bool control = go.GetComponent<Engine.UI.Selectable>() != null || go.name == "MoneyPanel";
            // Only visible controls count; inactive or hidden ones may share the banner's area
            // without harm.
            if (!control || !go.activeInHierarchy || go.transform is not Engine.UI.RectTransform rt || !rt.IsShown()) continue;
            if (go.transform.root == banner.transform.root) continue;
            var r = rt.GetScreenRect();
            checkedCount++;
            // The comparisons are strict, so rectangles that merely share an edge do not overlap:
            // a strip ending at y = 100 may touch a control starting at y = 100.
            bool overlaps = r.x < strip.xMax && strip.x < r.xMax && r.y < strip.yMax && strip.y < r.yMax;
            Assert.False(overlaps, $"the banner covers {go.name}");
        }
        // Guards against an empty pass: if the filters above skipped everything, no overlap could
        // be found.
        Assert.True(checkedCount >= 5, $"only {checkedCount} controls on screen");

        // On screens narrower than 16:9 the strip may reach a control, but it is drawn beneath every game canvas.
        foreach (var go in all)
            if (go.GetComponent<Canvas>() is { IsRoot: true } c && go != banner.transform.root.gameObject)
                Assert.True(c.sortingOrder > AdStage.BannerSortOrder, $"{go.name} draws under the banner");
    }

    [Fact]
    public void InTheCityTheBankPagePays300AndTheButtonBesideTheMoney100()
    {
        using var f = new GameFixture();
        Engine.Storage.Prefs.SetInt(SavedKeys.LojaDeCelularEstado, 1);
        Empina.Game.Scenes.GameScenes.Register(f.World);
        f.World.LoadSceneNow(Empina.Game.Scenes.CityScene.BuildIndex);
        f.Frames(2);
        // The city may start with money, so the payments are measured from this balance.
        float start = DataGame.Result;
        var dev = AdManager.Dev!;
        Until(f, () => dev.RewardedReady, 3, "no rewarded advert in the city");

        var phone = GameObject.FindObjectOfType<Empina.Game.Character.PhoneToggle>()!;
        phone.Open();
        phone.pages!.BANCOMENU();
        f.Frames(1);
        Assert.True(f.World.UI.TryFindElementCentre(AdsScene.BankRewardButton, out var bank), "no reward button on the bank page");
        // Clicking at the button's place on the screen tests the whole way from pointer to
        // payment, including that nothing covers the button.
        f.Host.Input.Click(bank);
        f.Frames(2);
        Assert.True(AdNetwork.Current.FullScreenShowing);
        f.Frames(10 * 60 + 30);
        AdNetwork.Current.CloseFullScreen();
        f.Frames(2);
        Assert.Equal(start + 300f, DataGame.Result);
        phone.Close();

        Until(f, () => dev.RewardedReady, 3, "no next advert");
        Assert.True(f.World.UI.TryFindElementCentre(AdsScene.CityRewardButton, out var city));
        f.Host.Input.Click(city);
        f.Frames(10 * 60 + 30);
        AdNetwork.Current.CloseFullScreen();
        f.Frames(2);
        Assert.Equal(start + 400f, DataGame.Result);
        // The reward must reach the saved value as well as the running balance.
        Assert.Equal(start + 400f, Engine.Storage.Prefs.GetFloat(SavedKeys.Dinheiro));
    }
}
