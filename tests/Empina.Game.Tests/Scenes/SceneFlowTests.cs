/*
 * Plays the menu and city scenes through key presses and clicks on buttons, then reads the visible
 * objects, the key-value store and the engine's static state. Game builds the fixture, puts in the
 * counting device, registers the scenes and loads the menu; Tap turns an element's name into a
 * click at its centre and runs the frames the click needs. The last test runs both scenes for 300
 * frames and uses the device's totals to show that real drawing work went on while nothing was
 * allocated.
 */
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.State;
using Empina.Testing;
using Xunit;

namespace Empina.Game.Tests.Scenes;

/// <summary>A device that draws nothing but makes the engine lay out and hand over every frame's work.</summary>
internal sealed class CountingDevice : IGraphicsDevice
{
    public int Width => 1280;
    public int Height => 720;
    /// <summary>
    /// Running totals that are not reset between frames, so a test measures a stretch by
    /// subtracting a value it read beforehand.
    /// </summary>
    public int Frames, CameraDraws, UIItems;
    public void BeginFrame(RenderRegistry registry) => Frames++;
    public void DrawCamera(Camera camera, RenderRegistry registry) => CameraDraws++;
    public void DrawCanvas(UIDrawList list) => UIItems += list.Items.Count;
    public void EndFrame() { }
}

public class SceneFlowTests
{
    private static GameFixture Game(out CountingDevice device)
    {
        var f = new GameFixture();
        device = new CountingDevice();
        // The device goes in before the menu loads, so the scene's first frames already pass
        // through it.
        f.World.Graphics = device;
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(MenuScene.BuildIndex);
        f.Frames(2);
        return f;
    }

    private static void Tap(GameFixture f, string element)
    {
        Assert.True(f.World.UI.TryFindElementCentre(element, out var at), $"no active element {element}");
        f.Host.Input.Click(at);
        f.Frames(3); // down, up (the click), and one more for a scene load to start its objects
    }

    /// <summary>
    /// Counts the active objects whose name starts with the prefix and insists on exactly one, so
    /// no bike on show fails just as two at once would.
    /// </summary>
    private static GameObject ActiveOf(string prefix, int count)
    {
        GameObject? shown = null;
        int n = 0;
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        foreach (var go in all)
            if (go.name.StartsWith(prefix) && go.activeInHierarchy) { shown = go; n++; }
        Assert.Equal(1, n);
        return shown!;
    }

    [Fact]
    public void PagingChoosingRidingAndComingBackThroughTheButtons()
    {
        using var f = Game(out _);
        Assert.Equal("ShowBike0", ActiveOf("ShowBike", 4).name);
        Tap(f, "NextBike");
        Tap(f, "NextBike");
        Assert.Equal("ShowBike2", ActiveOf("ShowBike", 4).name);
        // Bike 2 needs an unlock: its panel shows and choosing is not offered.
        Assert.NotNull(GameObject.Find("UnlockPanel0"));
        Assert.Null(GameObject.Find("SelectButton"));
        Tap(f, "UnlockButton0");
        // The unlock button works by opening a link: one recorded address, and bike 2 can then be
        // chosen.
        Assert.Single(((RecordingLinkOpener)f.World.LinkOpener).Opened);
        Assert.NotNull(GameObject.Find("SelectButton"));
        Tap(f, "SelectButton");
        Assert.Equal(2, f.Store.GetInt("IdBike"));

        // A marker value set before the ride. It must outlast both scene changes and turn up in
        // the store under "Dinheiro" once the menu is back.
        DataGame.Result = 777f;
        Tap(f, "PlayButton");
        Assert.Equal(CityScene.BuildIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("CityBike2", ActiveOf("CityBike", 4).name);
        Assert.Single(GameObject.FindGameObjectsWithTag("DATA"));

        Tap(f, "MenuButton");
        Assert.Equal(MenuScene.BuildIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("ShowBike2", ActiveOf("ShowBike", 4).name); // the menu shows the bike last paged to
        // A load that carried the old tagged object over and also built a new one would give two
        // here.
        Assert.Single(GameObject.FindGameObjectsWithTag("DATA"));
        Assert.Equal(777f, DataGame.Result);
        Assert.Equal(777f, f.Store.GetFloat("Dinheiro"));
        Assert.Equal(1, f.Store.GetInt("bikeUnlocked2"));
    }

    [Fact]
    public void TheMenuWorksFromTheKeyboard()
    {
        using var f = Game(out _);
        f.Host.Input.Press(Engine.Input.KeyCode.RightArrow);
        f.Frames();
        f.Host.Input.Press(Engine.Input.KeyCode.Return);
        f.Frames();
        Assert.Equal(1, f.Store.GetInt("IdBike"));
        f.Host.Input.Press(Engine.Input.KeyCode.RightArrow);
        f.Frames();
        // Bike 2 is locked: Return must not choose it (its button is hidden).
        f.Host.Input.Press(Engine.Input.KeyCode.Return);
        f.Frames();
        Assert.Equal(1, f.Store.GetInt("IdBike"));
        f.Host.Input.Press(Engine.Input.KeyCode.Space);
        f.Frames(2);
        Assert.Equal(CityScene.BuildIndex, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void EscapePausesTheClockAndTheSoundAndResumes()
    {
        using var f = Game(out _);
        f.Host.Input.Press(Engine.Input.KeyCode.Escape);
        f.Frames();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Engine.Audio.AudioListener.pause);
        Assert.NotNull(GameObject.Find("PausePanel"));
        Tap(f, "ResumeButton");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Engine.Audio.AudioListener.pause);
        Assert.Null(GameObject.Find("PausePanel"));
    }

    [Theory]
    [InlineData(MenuScene.BuildIndex)]
    [InlineData(CityScene.BuildIndex)]
    public void ASteadyFrameAllocatesNothing(int scene)
    {
        using var f = Game(out var device);
        if (scene != MenuScene.BuildIndex) { f.World.LoadSceneNow(scene); f.Frames(2); }
        // Lets work that is done once, in the first frames, finish before the meter starts.
        f.Frames(60);
        long before = AllocationMeter.Start();
        int frames = device.Frames;
        f.Frames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(300, device.Frames - frames);
        // Zero bytes would mean little if the frames had nothing to draw, so UI items and camera
        // draws must have reached the device.
        Assert.True(device.UIItems > 0 && device.CameraDraws > 0);
        Assert.Equal(0, bytes);
    }
}
