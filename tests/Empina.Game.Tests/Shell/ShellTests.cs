/*
 * Tests the parts around the ride: quality presets, volume, the options panel, pad and key
 * settings, links, camera fog, the click fade, the frame rate limit, scene buttons and the pause
 * menu. Some tests build a single component in an empty world, others load the real menu or city
 * and work it through Tap, which clicks an element by name. A restart is played by handing the
 * same MemoryStore to a second GameFixture, so that what was saved is all that carries over.
 * Waiting is counted in fixture frames of 1/60 s.
 */
using System.Diagnostics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Packages;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.Shell;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Shell;

/// <summary>Notes the fog switch as each camera draws.</summary>
internal sealed class FogRecordingDevice : IGraphicsDevice
{
    public int Width => 1280;
    public int Height => 720;
    /// <summary>
    /// Emptied at the start of a frame, so after several frames the list holds the last one's
    /// cameras, in the order they drew.
    /// </summary>
    public readonly List<(string camera, bool fog)> Draws = new();
    public void BeginFrame(RenderRegistry registry) => Draws.Clear();
    public void DrawCamera(Camera camera, RenderRegistry registry) => Draws.Add((camera.name, registry.fog));
    public void DrawCanvas(UIDrawList list) { }
    public void EndFrame() { }
}

public class ShellTests
{
    /// <summary>
    /// Loads a scene holding just the quality component and runs one frame, by which time it has
    /// applied the saved preset, if there is one to restore.
    /// </summary>
    private static graficos Levels(GameFixture f)
    {
        f.Load(_ => new GameObject("Shell").AddComponent<graficos>());
        f.Frames(1);
        return GameObject.FindObjectOfType<graficos>()!;
    }

    // Buttons pressed (1-6, in order), then: the level in force, the saved preset (0 = none), the level after a restart.
    [Theory]
    [InlineData("", QualitySettings.DefaultLevel, 0, QualitySettings.DefaultLevel)]
    [InlineData("1", 0, 1, 0)]
    [InlineData("2", 1, 0, QualitySettings.DefaultLevel)]
    [InlineData("3", 2, 3, 2)]
    [InlineData("3,4", 3, 3, 2)]
    [InlineData("4", 3, 0, QualitySettings.DefaultLevel)]
    [InlineData("5,6", 5, 5, 4)]
    [InlineData("6,1", 0, 1, 0)]
    public void QualityButtonsAndWhatTheNextStartRestores(string presses, int levelNow, int saved, int levelAfterRestart)
    {
        // The store outlives the first fixture and is the link between the two runs. With "3,4",
        // button 3 sets level 2 and saves 3, button 4 sets level 3 and saves nothing, so the next
        // start goes back to level 2. A saved preset p restores level p - 1.
        var store = new MemoryStore();
        using (var f = new GameFixture(store))
        {
            var g = Levels(f);
            Action[] buttons = { g.Graficos1, g.Graficos2, g.Graficos3, g.Graficos4, g.Graficos5, g.Graficos6 };
            // Buttons are numbered from 1 and the array from 0. Dropping empty entries makes the
            // empty string mean no press at all, where int.Parse would otherwise throw.
            foreach (var p in presses.Split(',', StringSplitOptions.RemoveEmptyEntries)) buttons[int.Parse(p) - 1]();
            Assert.Equal(levelNow, QualitySettings.GetQualityLevel());
            Assert.Equal(saved, store.GetInt(SavedKeys.GraficoIniciar, 0));
        }
        using var again = new GameFixture(store);
        Levels(again);
        Assert.Equal(levelAfterRestart, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void APresetNoButtonWritesLeavesTheLevelAlone()
    {
        var store = new MemoryStore();
        // Button 2 saves no preset in the table above, so a stored 2 can only come from elsewhere.
        store.SetInt(SavedKeys.GraficoIniciar, 2);
        using var f = new GameFixture(store);
        // Set before the component loads: if preset 2 were restored like the others the level
        // would become 1, and the 5 would be lost.
        QualitySettings.SetQualityLevel(5);
        Assert.Equal(2, Levels(f).Grafico);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.Null(graficos.SavedLevel());
    }

    // The slider's value in dB, and what the mixer's "Volume" holds after: never above 0 dB, never below −80.
    [Theory]
    [InlineData(-20f, -20f)]
    [InlineData(0f, 0f)]
    [InlineData(12f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(-80f, -80f)]
    [InlineData(-300f, -80f)]
    [InlineData(float.NegativeInfinity, -80f)]
    [InlineData(float.NaN, -35f)]
    public void TheVolumeStaysWithinSilenceAndUnity(float slider, float expectedDb)
    {
        using var f = new GameFixture();
        var options = new GameObject("Options").AddComponent<OptionsMenu>();
        // A known level first, so the NaN row can show that such a value is ignored: the mixer
        // still holds -35.
        options.SetVolume(-35f);
        options.SetVolume(slider);
        Assert.True(f.World.Audio.Master.GetFloat(OptionsMenu.VolumeParameter, out float db));
        Assert.Equal(expectedDb, db);
        // A gain of 1 is 0 dB, so this checks the upper limit again on the linear scale.
        Assert.True(f.World.Audio.Master.gain <= 1f);
    }

    [Fact]
    public void TheOptionsPanelsSliderAndButtonsChangeVolumeQualityAndTheWindowAtOnce()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(MenuScene.BuildIndex);
        f.Frames(2);
        // The lookup finds active elements, so failing to find the slider shows that the panel
        // starts closed.
        Assert.False(f.World.UI.TryFindElementCentre(OptionsPanel.SliderName, out _));
        Tap(f, "MenuOptionsButton");
        var slider = GameObject.Find(OptionsPanel.SliderName)!.GetComponent<Slider>()!;
        Assert.Equal((-80f, 0f), (slider.minValue, slider.maxValue));
        Assert.True(f.World.UI.TryFindElementCentre(OptionsPanel.SliderName, out var centre));
        f.Host.Input.Click(centre); // the middle of the track
        f.Frames(2);
        Assert.True(f.World.Audio.Master.GetFloat(OptionsMenu.VolumeParameter, out float db));
        // The middle of -80 to 0 is -40 dB; the margin of 1 dB allows for where on the track the
        // click lands.
        Assert.InRange(db, -41f, -39f);
        // The names are indexed by level: entry 0 sets level 0 and entry 5 sets level 5, which the
        // readout then shows in brackets.
        Tap(f, OptionsPanel.LevelButtonNames[0]);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Tap(f, OptionsPanel.LevelButtonNames[5]);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.Contains("(5)", GameObject.Find(OptionsPanel.LevelReadoutName)!.GetComponent<Text>()!.text);
        // Confirms the starting state, because the button switches between two modes and the next
        // check means something only from windowed.
        Assert.False(Screen.fullScreen);
        Tap(f, OptionsPanel.WindowModeName);
        Assert.True(Screen.fullScreen);
        Assert.Equal("TELA CHEIA (F11)", GameObject.Find(OptionsPanel.WindowModeName)!.GetComponentInChildren<Text>()!.text);
        Tap(f, OptionsPanel.CloseName);
        Assert.False(f.World.UI.TryFindElementCentre(OptionsPanel.SliderName, out _));
    }

    [Fact]
    public void ThePadSlidersSaveTheDeadZoneAndCurveAndHandThemToTheBikes()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var bike = EngineObject.FindObjectsOfType<Empina.Game.Riding.MotoController>().First(m => m.gameObject.activeInHierarchy);
        // The panel is still closed and GameObject.Find passes over inactive objects, so it is
        // reached from its canvas, which is active.
        var panel = GameObject.Find("OptionsCanvas")!.transform.FindDeep(OptionsPanel.PanelName)!.gameObject;
        panel.SetActive(true);
        f.Frames(1);
        Assert.True(f.World.UI.TryFindElementCentre("PadDeadZoneSlider", out var dz));
        f.Host.Input.Click(dz); // the middle: half of 0…0.5
        f.Frames(2);
        Assert.True(f.World.UI.TryFindElementCentre("PadCurveSlider", out var curve));
        f.Host.Input.Click(curve); // the middle: 2 of 1…3
        f.Frames(2);
        // Half of 0 to 0.5 is 0.25 and the middle of 1 to 3 is 2; the ranges leave a little room
        // for the click's position.
        Assert.InRange(Empina.Game.Riding.AnalogPad.DeadZone, 0.23f, 0.27f);
        Assert.InRange(Empina.Game.Riding.AnalogPad.Curve, 1.9f, 2.1f);
        // The bike must hold exactly the values the sliders set, and without a scene reload, since
        // none happens between the clicks and this check.
        Assert.Equal(Empina.Game.Riding.AnalogPad.DeadZone, bike.padDeadZone);
        Assert.Equal(Empina.Game.Riding.AnalogPad.Curve, bike.padCurve);
    }

    [Fact]
    public void ARebindingChosenOnTheKeysPageRidesTheBikeIsSavedAndABrokenOneIsDropped()
    {
        var store = new MemoryStore();
        using (var f = new GameFixture(store))
        {
            GameScenes.Register(f.World);
            f.World.LoadSceneNow(CityScene.BuildIndex);
            f.Frames(3);
            var bike = EngineObject.FindObjectsOfType<Empina.Game.Riding.MotoController>().First(m => m.gameObject.activeInHierarchy);
            GameObject.Find("OptionsCanvas")!.transform.FindDeep(OptionsPanel.PanelName)!.gameObject.SetActive(true);
            f.Frames(1);
            Tap(f, KeyBindingsPage.OpenName);
            Tap(f, "Bind0"); // the first action: ride forward
            var page = EngineObject.FindObjectOfType<KeyBindingsPage>()!;
            // Waiting is the index of the action that will take the next key pressed, and -1 when
            // no action is waiting.
            Assert.Equal(0, page.Waiting);
            f.Host.Input.Press(KeyCode.I);
            f.Frames(2);
            Assert.Equal(-1, page.Waiting);
            Assert.Equal("I", page.KeyTexts[0].text);
            // Both pages are closed before riding, so the key held next reaches the bike and not
            // the page.
            Tap(f, KeyBindingsPage.CloseName);
            Tap(f, OptionsPanel.CloseName);

            var start = bike.transform.position;
            f.Host.Input.Hold(KeyCode.I);
            f.Host.RunSeconds(2);
            f.Host.Input.Release(KeyCode.I);
            Assert.True((bike.transform.position - start).Length() > 3f, "the rebound key did not ride the bike");
            start = bike.transform.position;
            // The old key must have lost its action. The bike may still be rolling from the ride
            // before, so the check is a limit on speed and not a standstill.
            f.Host.Input.Hold(KeyCode.UpArrow);
            f.Host.RunSeconds(1);
            Assert.True(bike.rb!.velocity.Length() < 8f, "the up arrow still rides forward after it was rebound");
        }

        // The binding is there after a restart; a broken one is dropped with one log line.
        using (var f = new GameFixture(store))
        {
            GameScenes.Register(f.World);
            f.World.LoadSceneNow(CityScene.BuildIndex);
            f.Frames(2);
            // The map goes from the key the game asks for to the key on the keyboard: asking for
            // the up arrow now reads I.
            Assert.Equal(KeyCode.I, f.World.Input.Remap.PhysicalFor(KeyCode.UpArrow));
        }
        // "Nope" names no key, so the stored text cannot be read as a binding. The map must return
        // to identity, and one log line must say so.
        store.SetString(Empina.Game.State.SavedKeys.KeyBindings, "UpArrow=Nope;");
        using (var f = new GameFixture(store))
        {
            GameScenes.Register(f.World);
            f.World.LoadSceneNow(CityScene.BuildIndex);
            f.Frames(2);
            Assert.True(f.World.Input.Remap.IsIdentity);
            Assert.Single(f.World.LogLines, l => l.StartsWith("Key bindings reset", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Fails with the element's name if it is not on screen, so a closed panel shows up here. The
    /// two frames carry the press and the release that make a click.
    /// </summary>
    private static void Tap(GameFixture f, string element)
    {
        Assert.True(f.World.UI.TryFindElementCentre(element, out var at), $"no active element {element}");
        f.Host.Input.Click(at);
        f.Frames(2);
    }

    /// <summary>
    /// The number in a row is the index into OptionsPanel.LinkButtonNames, so the order of those
    /// names and of these rows must agree.
    /// </summary>
    public static TheoryData<int, string> Links => new()
    {
        { 0, "https://www.instagram.com/explore/tags/empinajogo/" },
        { 1, "https://www.instagram.com/explore/tags/grau/" },
        { 2, "https://www.youtube.com/results?search_query=grau+de+moto" },
        { 3, "https://www.youtube.com/results?search_query=wheelie+brasil" },
        { 4, "https://empina.example.org/skins/" },
        { 5, "https://empina.example.org/suporte/" },
    };

    [Theory, MemberData(nameof(Links))]
    public void EachLinkButtonOpensItsSetAddress(int button, string address)
    {
        using var f = new GameFixture();
        var opener = new RecordingLinkOpener();
        f.World.LinkOpener = opener;
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(MenuScene.BuildIndex);
        f.Frames(2);
        Tap(f, "MenuOptionsButton");
        Tap(f, OptionsPanel.LinkButtonNames[button]);
        // Compares the whole list, so a second opening from the same click would fail as surely as
        // a wrong address.
        Assert.Equal(new[] { address }, opener.Opened);
    }

    [Fact]
    public void AnAddressChangedInTheSettingsIsTheOneOpened()
    {
        using var f = new GameFixture();
        var opener = new RecordingLinkOpener();
        f.World.LinkOpener = opener;
        f.World.GetState<GameSettings>().Suporte = "https://suporte.example.net/form?id=7";
        new GameObject("Links").AddComponent<Webfacenew>().SUPORTE();
        // The second press comes after the setting became a file address, and it must add nothing:
        // the list compared below still holds just the web address.
        f.World.GetState<GameSettings>().Suporte = "file:///etc/passwd";
        new GameObject("Links").AddComponent<Webfacenew>().SUPORTE();
        Assert.Equal(new[] { "https://suporte.example.net/form?id=7" }, opener.Opened);
    }

    [Fact]
    public void FogIsOffOnlyWhileItsCameraDraws()
    {
        using var f = new GameFixture();
        var device = new FogRecordingDevice();
        f.World.Graphics = device;
        f.Load(_ =>
        {
            // Fog is on for the whole scene and the component sits on the middle camera by depth.
            // The camera after it is what proves that fog is switched back on within the same
            // frame, and not merely by the next one.
            RenderSettings.fog = true;
            var plain = new GameObject("Plain").AddComponent<Camera>();
            plain.depth = 0;
            var clear = new GameObject("Clear").AddComponent<Camera>();
            clear.depth = 1;
            clear.rect = new ViewRect(0.7f, 0.7f, 0.3f, 0.3f);
            clear.gameObject.AddComponent<DisableFogForCamera>();
            var after = new GameObject("After").AddComponent<Camera>();
            after.depth = 2;
            after.rect = new ViewRect(0f, 0.7f, 0.3f, 0.3f);
        });
        f.Frames(2);
        Assert.Equal(new[] { ("Plain", true), ("Clear", false), ("After", true) }, device.Draws);
        Assert.True(RenderSettings.fog);
    }

    /// <summary>
    /// Builds a button and a white panel with a canvas group and links both to the fade component
    /// inside the load, before the first frame runs, so the component has its references when it
    /// starts.
    /// </summary>
    private static (CanvasGroup group, FadeInOnClick fade, Button button) Fade(GameFixture f)
    {
        f.Load(_ =>
        {
            var canvas = UiKit.Canvas("C");
            var panel = UiKit.Panel(canvas.transform, "Flash", UiKit.Centre, new(100, 100), new(0, 0), Engine.Mathematics.Color.White);
            var group = panel.gameObject.AddComponent<CanvasGroup>();
            var b = UiKit.Button(canvas.transform, "B", "B", UiKit.Bottom, new(100, 100), new(0, 0), Engine.Mathematics.Color.White, null);
            var fade = b.gameObject.AddComponent<FadeInOnClick>();
            fade.canvasGroup = group;
            fade.button = b;
        });
        f.Frames(1);
        var fade = GameObject.FindObjectOfType<FadeInOnClick>()!;
        return (fade.canvasGroup!, fade, fade.button!);
    }

    [Fact]
    public void AClickShowsThePanelOpaqueForTwentyMillisecondsThenItFadesOverTwoSeconds()
    {
        using var f = new GameFixture(); // frames of 1/60 s
        var (group, _, button) = Fade(f);
        // One frame after loading, the panel is already transparent, so nothing covers the screen
        // before a click.
        Assert.Equal(0f, group.alpha);
        button.Press();
        Assert.Equal(1f, group.alpha);
        f.Frames(1); // 16.7 ms: still holding
        Assert.Equal(1f, group.alpha);
        // Frame 62 since the press is about 1.03 s; less the 20 ms hold, that is half of the 2 s
        // fade, so alpha is near 0.5. The 62 frames that follow bring the total to 2.07 s, past
        // the end at 2.02 s.
        f.Frames(61); // about a second into the fade
        Assert.InRange(group.alpha, 0.45f, 0.55f);
        f.Frames(62);
        Assert.Equal(0f, group.alpha);

        // A click during a fade: opaque again, then both fades write until the older one ends.
        button.Press();
        f.Frames(60);
        button.Press();
        Assert.Equal(1f, group.alpha);
        // 2.5 s is longer than one hold and fade together, so the second fade has ended too and
        // the panel must be left transparent.
        f.Frames(150);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void WithGameTimeStoppedTheHoldEndsButTheFadeWaits()
    {
        using var f = new GameFixture();
        var (group, fade, button) = Fade(f);
        fade.delayMilliseconds = 500; // long enough to tell real time from game time
        Time.timeScale = 0f;
        button.Press();
        f.Frames(120); // 2 s of real time: the hold is over, the fade has not moved
        Assert.Equal(1f, group.alpha);
        Time.timeScale = 1f;
        // One second of game time after the clock restarts is half of the fade. If the fade had
        // run during the stopped two seconds, alpha would already be 0.
        f.Frames(60);
        Assert.InRange(group.alpha, 0.45f, 0.55f);
    }

    [Fact]
    public void TheFrameRateIsHeldAtSixty()
    {
        using var f = new GameFixture();
        Application.targetFrameRate = 144;
        f.Load(_ => new GameObject("Limiter").AddComponent<FrameRateLimiter>());
        f.Frames(1);
        Assert.Equal(60, Application.targetFrameRate);
        // Changing the rate after the component has started shows that it sets the limit again
        // while running, not just once at the start.
        Application.targetFrameRate = 30;
        f.Frames(1);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void SceneButtonsLoadByNameRefuseUnknownNamesAndQuit()
    {
        using var f = new GameFixture();
        // Two one-object scenes are enough here: the first holds the menu component, the second
        // the one that quits.
        f.World.RegisterScene(0, "Menu", _ => new GameObject("MenuThing").AddComponent<Menu>());
        f.World.RegisterScene(1, "City", _ => new GameObject("CityThing").AddComponent<ApplicationManager>());
        f.World.LoadSceneNow(0);
        var menu = GameObject.FindObjectOfType<Menu>()!;
        // No scene is registered under this name. The request must leave scene 0 active and write
        // a log line with the name in it, not throw.
        menu.ChangeScene("Cidade");
        f.Frames(2);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Contains(f.World.LogLines, l => l.Contains("Cidade"));
        menu.ChangeScene("City");
        f.Frames(2);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.False(f.World.QuitRequested);
        GameObject.FindObjectOfType<ApplicationManager>()!.Quit();
        Assert.True(f.World.QuitRequested);
        // Cleared by hand so that the second way of quitting is judged by itself and not by the
        // flag the first one left.
        f.World.QuitRequested = false;
        new GameObject("M").AddComponent<Menu>().fecharapp();
        Assert.True(f.World.QuitRequested);
    }

    [Fact]
    public void EscapeDoesNotPauseUnderAFullScreenAdvertAndResumingClosesTheOptions()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(MenuScene.BuildIndex);
        f.Frames(2);
        var pause = GameObject.FindObjectOfType<PauseMenu>()!;
        f.Host.Input.Press(KeyCode.Escape);
        f.Frames(1);
        Assert.True(pause.paused);
        Tap(f, OptionsPanel.OpenName);
        Assert.True(pause.options!.activeSelf);
        // With the options open over the pause, one Escape has to undo both: the game resumes and
        // the options close with it.
        f.Host.Input.Press(KeyCode.Escape);
        f.Frames(1);
        Assert.False(pause.paused);
        Assert.False(pause.options.activeSelf);

        // The rewarded advert becomes ready after some frames. The loop waits up to 120 of them, 2
        // s; if it is still not ready, the assertion on showing it fails and the loop does not
        // hang.
        for (int i = 0; i < 120 && !Empina.Game.Ads.AdManager.Dev!.RewardedReady; i++) f.Frames(1);
        Assert.True(Empina.Game.Ads.AdManager.Dev!.ShowRewardedAd(null));
        f.Host.Input.Press(KeyCode.Escape);
        f.Frames(2);
        Assert.False(pause.paused);
        AdNetwork.Current.CloseFullScreen();
        // Closing the advert must leave game time running at normal speed, with no pause left over
        // from the Escape pressed under it.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AHundredQualitySwitchesThroughTheButtonsLeaveNothingBehindAndEachIsQuick()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(MenuScene.BuildIndex);
        f.Frames(2);
        Tap(f, "MenuOptionsButton");
        // Looked up once, before the meter starts, so that the searches and the array do not count
        // as the cost of a switch.
        var buttons = Array.ConvertAll(OptionsPanel.LevelButtonNames, n => GameObject.Find(n)!.GetComponent<Button>()!);
        // Twelve presses go through the six levels twice, so work done on first use is over before
        // anything is timed.
        for (int i = 0; i < 12; i++) { buttons[i % 6].Press(); f.Frames(1); } // warm up
        f.Frames(200); // the warm-up's fades end
        var objects = new List<GameObject>();
        f.World.AllObjects(objects);
        int objectsBefore = objects.Count;

        // The heap is the process's, shared with the test classes running beside this one, so what a
        // switch costs is read on this thread: the bytes it allocates at all bound what it could keep.
        long start = Empina.Testing.AllocationMeter.Start();
        var clock = new Stopwatch();
        double longest = 0;
        for (int i = 0; i < 100; i++)
        {
            clock.Restart();
            // Stepping by 5 modulo 6 gives 0, 5, 4, 3, 2, 1, 0 and so on. Two presses in a row
            // never ask for the same level, so every press is a real change; the warm-up ended on
            // 5 and this starts on 0.
            buttons[(i * 5) % 6].Press();
            f.Frames(1);
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            Assert.Equal((i * 5) % 6, QualitySettings.GetQualityLevel());
        }
        // An average that also covers the frame run after each press, so the limit below is on the
        // switch and its frame together.
        long perSwitch = (GC.GetAllocatedBytesForCurrentThread() - start) / 100;
        // The fades started by the last presses run out first, so anything they hold for a while
        // is not counted as left behind.
        f.Frames(200);
        objects.Clear();
        f.World.AllObjects(objects);
        Assert.True(longest < 100, $"a switch took {longest:0.0} ms");
        Assert.True(perSwitch < 1024, $"a switch allocated {perSwitch} bytes");
        Assert.Equal(objectsBefore, objects.Count);
    }
}
