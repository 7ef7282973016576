/*
 * Exercises the simulated ad network: delayed loads, full-screen cards, banners, the consent
 * question and the inspector panel. AdNetwork.Current holds the settings and state that the tests
 * adjust and read, and it is fetched after the TestWorld is made. Time moves only as a test steps
 * frames, 60 to a second, so frame counts place each check just before or after a deadline. Cards
 * and the consent question stop game time and sound, so their effects are checked through
 * Time.timeScale and AudioListener.pause as well as through the UI.
 */
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Packages;
using Empina.Engine.UI;
using Xunit;

namespace Empina.Engine.Tests.Packages;

public class AdServiceTests
{
    private static RewardedAd LoadRewarded(TestWorld w, out AdError? error)
    {
        RewardedAd? got = null;
        AdError? failed = null;
        // A separate flag is needed because a failed load also calls back, with a null ad.
        bool done = false;
        RewardedAd.Load("casa/1", new AdRequest(), (ad, e) => { got = ad; failed = e; done = true; });
        // Gives up after 600 frames, or 10 seconds, so a load that never calls back fails the test
        // and does not hang it.
        for (int i = 0; i < 600 && !done; i++) w.Frame();
        Assert.True(done, "the load never completed");
        error = failed;
        // Null after a failed load, despite the return type; callers that expect a failure check
        // for it.
        return got!;
    }

    [Fact]
    public void ALoadCompletesOnlyAfterItsDelayAndCanBeMadeToFail()
    {
        using var w = new TestWorld();
        var net = AdNetwork.Current;
        net.LoadSeconds = 0.5f;
        bool done = false;
        RewardedAd.Load("casa/1", new AdRequest(), (_, _) => done = true);
        // 25 frames are 0.42 s, short of the 0.5 s delay, and 10 more make 0.58 s.
        w.Frames(25);
        Assert.False(done, "completed before its delay");
        w.Frames(10);
        Assert.True(done);

        net.FailNextLoads = 1;
        var ad = LoadRewarded(w, out var error);
        Assert.Null(ad);
        Assert.NotNull(error);
        Assert.Equal(1, net.LoadsFailed);
        Assert.NotNull(LoadRewarded(w, out _)); // only the next one failed
    }

    [Fact]
    public void ARewardedCardPausesTheGameAndPaysOnlyWhenItsRealTimeCountdownEnds()
    {
        using var w = new TestWorld();
        var net = AdNetwork.Current;
        // Two seconds are 120 frames: the check at 100 comes before the reward and the one at 125
        // just after it.
        net.RewardedSeconds = 2f;
        var ad = LoadRewarded(w, out _);
        Assert.True(ad.CanShowAd());
        int paid = 0;
        ad.Show(_ => paid++);
        Assert.True(net.FullScreenShowing);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        Assert.False(ad.CanShowAd());

        w.Frames(100); // 1.67 s of real time while game time stands still
        Assert.Equal(0, paid);
        Assert.True(w.World.UI.TryFindElementCentre(AdStage.CloseName, out _), "a rewarded card can always be skipped");
        w.Frames(25);
        Assert.Equal(1, paid);
        // Leaving the card up longer must not pay again.
        w.Frames(200);
        Assert.Equal(1, paid);

        bool closed = false;
        // Closing is a separate step from paying: the card stays up after its reward, and game
        // time and sound come back when it closes.
        ad.OnAdFullScreenContentClosed += () => closed = true;
        net.CloseFullScreen();
        Assert.True(closed);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        ad.Show(_ => paid++); // spent: shows nothing
        Assert.False(net.FullScreenShowing);
    }

    [Fact]
    public void ARewardedCardClosedEarlyPaysNothing()
    {
        using var w = new TestWorld();
        var ad = LoadRewarded(w, out _);
        int paid = 0;
        ad.Show(_ => paid++);
        w.Frames(60);
        Assert.True(w.World.UI.TryFindElementCentre(AdStage.CloseName, out var close));
        w.Input.Click(close);
        // Lets the click's press and release both reach the close button.
        w.Frames(2);
        Assert.False(AdNetwork.Current.FullScreenShowing);
        // Fifteen seconds more show that the countdown does not carry on once the card is closed.
        w.Frames(900);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void TheInterstitialsCloseButtonComesAfterThreeSeconds()
    {
        using var w = new TestWorld();
        var net = AdNetwork.Current;
        net.Consent = AdConsent.Accepted;
        InterstitialAd? ad = null;
        InterstitialAd.Load("casa/2", new AdRequest().AddKeyword("moto"), (a, _) => ad = a);
        w.Frames(70);
        Assert.NotNull(ad);
        ad!.Show();
        // 170 frames are 2.83 s, so the close request below is ignored. The 12 frames after it
        // bring the total to 3.03 s, and the same request then works.
        w.Frames(170);
        Assert.False(net.CanClose);
        net.CloseFullScreen();
        Assert.True(net.FullScreenShowing, "closed before its three seconds");
        Assert.False(w.World.UI.TryFindElementCentre(AdStage.CloseName, out _));
        w.Frames(12);
        Assert.True(w.World.UI.TryFindElementCentre(AdStage.CloseName, out _));
        net.CloseFullScreen();
        Assert.False(net.FullScreenShowing);
    }

    [Fact]
    public void ABannerShowsWhenLoadedOnlyWithConsentAndGoesWhenHiddenOrDestroyed()
    {
        using var w = new TestWorld();
        var net = AdNetwork.Current;
        var banner = new BannerView("casa/3", AdSize.Banner, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        w.Frames(70);
        // IsShowing is already true without consent, although nothing is on screen. Once consent
        // is given, the banner appears on the next frame without another load.
        Assert.True(banner.IsShowing);
        Assert.False(w.World.UI.TryFindElementCentre(AdStage.BannerName, out _), "a banner before the player said yes");
        net.Consent = AdConsent.Accepted;
        w.Frame();
        Assert.True(w.World.UI.TryFindElementCentre(AdStage.BannerName, out _));
        banner.Hide();
        w.Frame();
        Assert.False(w.World.UI.TryFindElementCentre(AdStage.BannerName, out _));
        banner.Show();
        // Destroy straight after Show, with no frame between, must leave nothing on screen.
        banner.Destroy();
        w.Frame();
        Assert.False(w.World.UI.TryFindElementCentre(AdStage.BannerName, out _));
        Assert.Equal(1, net.BannersCreated);
    }

    [Fact]
    public void TheConsentStepRecordsTheAnswerAndTheInspectorOpensOnItsKey()
    {
        using var w = new TestWorld();
        MobileAds.Initialize(null);
        AdConsent? answer = null;
        AdConsentForm.Show(a => answer = a);
        w.Frame();
        // The game holds still and silent under the question.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        Assert.True(w.World.UI.TryFindElementCentre(AdConsentForm.DeclineName, out var decline));
        w.Input.Click(decline);
        w.Frames(3);
        Assert.Equal(AdConsent.Declined, answer);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.Equal(AdConsent.Declined, AdNetwork.Current.Consent);
        Assert.False(w.World.UI.TryFindElementCentre(AdConsentForm.AcceptName, out _));

        // F8 toggles the inspector, so the same key pressed again closes it.
        w.Input.Press(KeyCode.F8);
        w.Frames(2);
        Assert.True(AdNetwork.Current.InspectorOpen);
        var text = FindText(AdStage.InspectorName);
        Assert.Contains("consentimento Declined", text);
        w.Input.Press(KeyCode.F8);
        w.Frames(2);
        Assert.False(AdNetwork.Current.InspectorOpen);
    }

    // Keys a player may reach for at the question: which answer (if any) each sequence gives.
    [Theory]
    [InlineData(new[] { KeyCode.Return, KeyCode.Space }, null)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.Return }, AdConsent.Declined)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.Space }, AdConsent.Accepted)]
    [InlineData(new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.JoystickButton0 }, AdConsent.Declined)]
    [InlineData(new[] { KeyCode.D, KeyCode.A, KeyCode.Return }, AdConsent.Accepted)]
    public void TheQuestionAnswersToKeysAndTheGameBeneathSeesNone(KeyCode[] presses, AdConsent? expected)
    {
        using var w = new TestWorld();
        MobileAds.Initialize(null);
        var probe = w.Create("Probe").AddComponent<KeyProbe>();
        AdConsent? answer = null;
        // -1 means that the callback has not run, which cannot be mistaken for a count of zero.
        int heldWhileAsked = -1, downsWhileAsked = -1;
        // The counts are copied at the moment of the answer, because the probe goes on counting
        // once the keys are the game's again.
        AdConsentForm.Show(a => (answer, heldWhileAsked, downsWhileAsked) = (a, probe.heldFrames, probe.downs));
        // W goes down before the question's first frame and is never released, so it tests a key
        // held from before the answer until after it.
        w.Input.Hold(KeyCode.W);
        w.Frame();
        foreach (var k in presses)
        {
            w.Input.Press(k);
            w.Frames(2);
        }
        // Return and Space answer nothing until a choice has been picked with the arrows, A, D or
        // Tab.
        Assert.Equal(expected, answer);
        if (expected == null)
        {
            Assert.Equal(0f, Time.timeScale);
            Assert.Equal((0, 0), (probe.downs, probe.heldFrames));
            return;
        }
        Assert.Equal((0, 0), (downsWhileAsked, heldWhileAsked));
        // Answered: the keys are the game's again, a key held through the question included.
        w.Frames(2);
        Assert.True(probe.heldFrames > 0);
        // Counted afresh here, so that whatever the answering key added does not matter and the
        // new Space must add exactly one.
        int downs = probe.downs;
        w.Input.Press(KeyCode.Space);
        w.Frames(2);
        Assert.Equal(downs + 1, probe.downs);
    }

    /// <summary>
    /// Stands in for game code that reads its keys every Update. It watches W both as a key and
    /// through the vertical axis, so a leak by either route is counted.
    /// </summary>
    private sealed class KeyProbe : Behaviour
    {
        public int downs, heldFrames;

        public override void Update()
        {
            if (Engine.Input.Input.GetKeyDown(KeyCode.Space) || Engine.Input.Input.GetKeyDown(KeyCode.Return)) downs++;
            if (Engine.Input.Input.GetKey(KeyCode.W) || Engine.Input.Input.GetAxisRaw("Vertical") != 0f) heldFrames++;
        }
    }

    private static string FindText(string panel)
    {
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        // Takes the first object with the panel's name and reads the text in it or below it; a
        // missing panel throws, so the test fails with its name.
        foreach (var go in all)
            if (go.name == panel) return go.GetComponentInChildren<Text>()!.text;
        throw new InvalidOperationException("no " + panel);
    }
}
