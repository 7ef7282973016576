/*
 * Runs small text scripts through a test world and checks what the game sees: key and mouse
 * states, pointer positions, UI clicks, typed text and callbacks. Play parses the script and makes
 * it the world's input source, with callbacks that note the frame they ran on in the world's log.
 * Nothing is played until the world steps its frames, so each test calls Play first and then
 * Watch, Frame, Frames or the host's run methods. The last test hands its script to the host
 * instead.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Tests.UI;
using Empina.Engine.UI;
using Xunit;
using EngineInput = Empina.Engine.Input.Input;

namespace Empina.Engine.Tests.Input;

public sealed class ScriptedInputTests
{
    /// <summary>Plays a script the way the game's scripted runs do, noting each callback with its frame.</summary>
    private static ScriptedInput Play(TestWorld w, string script)
    {
        var s = new ScriptedInput(InputScript.Parse(script))
        {
            Screenshot = f => TestWorld.Note($"shot {f} @{Time.frameCount}"),
            Log = m => TestWorld.Note($"log {m} @{Time.frameCount}"),
            Quit = () => { TestWorld.Note($"quit @{Time.frameCount}"); w.World.QuitRequested = true; },
            FindElement = name => w.World.UI.TryFindElementCentre(name, out var c) ? c : null,
        };
        w.World.Input.Source = s;
        return s;
    }

    /// <summary>Per frame (from the first): whether the key was down, held, up.</summary>
    private static List<(bool, bool, bool)> Watch(TestWorld w, KeyCode key, int frames)
    {
        var seen = new List<(bool, bool, bool)>();
        for (int i = 0; i < frames; i++)
        {
            w.Frame();
            seen.Add((EngineInput.GetKeyDown(key), EngineInput.GetKey(key), EngineInput.GetKeyUp(key)));
        }
        return seen;
    }

    [Fact]
    public void PressLastsOneFrameAndHoldLastsUntilRelease()
    {
        using var w = new TestWorld();
        // A press reads down and held on its own frame and up on the next. The hold starts on
        // frame 2, is held without a new down on 3, and reads up on 4, where it is no longer held.
        Play(w, "0 press space\n2 hold space\n4 release space");
        Assert.Equal(new[]
        {
            (true, true, false), (false, false, true), (true, true, false), (false, true, false), (false, false, true), (false, false, false),
        }, Watch(w, KeyCode.Space, 6));
    }

    [Fact]
    public void ClickIsDownOneFrameThenUpAtTheScaledPointWithYFlipped()
    {
        using var w = new TestWorld();
        Play(w, "1 click 100 200\n3 down 1920 0\n5 up");
        var seen = Watch(w, KeyCode.Mouse0, 6);
        Assert.Equal(new[]
        {
            (false, false, false), (true, true, false), (false, false, true), (true, true, false), (false, true, false), (false, false, true),
        }, seen);
        // Script y runs down from the top and mousePosition runs up from the bottom, so script y 0
        // becomes 1080. The bare "up" on frame 5 leaves the pointer where "down" put it.
        Assert.Equal(new Vector3(1920, 1080, 0), EngineInput.mousePosition);
    }

    [Fact]
    public void ScriptPointsFollowTheWindowSize()
    {
        using var w = new TestWorld();
        w.World.ScreenWidth = 1280;
        w.World.ScreenHeight = 720;
        var ui = new UiFixture();
        ui.Button(UiFixture.Canvas().transform, "Centre", new Vector2(200, 100));
        // Script points are given on a 1920 by 1080 screen and scaled to the window by 2/3 here.
        // 480, 270 becomes 320, 180 from the top, which is 720 - 180 = 540 from the bottom. 960,
        // 540 lands on the centre, where the button is.
        Play(w, "0 move 480 270\n2 click 960 540");
        w.Frame();
        Assert.Equal(new Vector3(320, 540, 0), EngineInput.mousePosition);
        w.Frames(4);
        Assert.Equal(new[] { "Centre" }, ui.Clicks);
    }

    [Fact]
    public void TapClicksTheNamedElementAndAMissingOneIsLoggedAndSkipped()
    {
        using var w = new TestWorld();
        w.World.ScreenWidth = 1280;
        w.World.ScreenHeight = 720;
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        ui.Button(canvas.transform, "NextBike", new Vector2(160, 160), new Vector2(700, -300));
        var hidden = ui.Button(canvas.transform, "Hidden", new Vector2(160, 160));
        hidden.gameObject.SetActive(false);
        // The element is looked up when its line plays, and an inactive one is not found. That tap
        // is logged with its script line, and the later tap still has to go through.
        Play(w, "2 tap NextBike\n4 tap Hidden\n6 tap NextBike");
        w.Frames(10);
        Assert.Equal(new[] { "NextBike", "NextBike" }, ui.Clicks);
        Assert.Contains("log input script line 2: no active element named 'Hidden' @5", w.Log);
    }

    [Fact]
    public void TypedTextReachesTheFocusedField()
    {
        using var w = new TestWorld();
        var field = UiFixture.Panel(UiFixture.Canvas().transform, "PlayerName", new Vector2(400, 60)).gameObject.AddComponent<InputField>();
        // The tap focuses the field before the text arrives, and "type" keeps the rest of its
        // line, space and # included.
        Play(w, "0 tap PlayerName\n3 type Zé #1");
        w.Frames(5);
        Assert.Equal("Zé #1", field.text);
    }

    [Fact]
    public void ScreenshotsLogsAndQuitHappenOnTheirFramesAndQuitEndsTheRun()
    {
        using var w = new TestWorld();
        var s = Play(w, "0 log start\n20 screenshot menu.png\n20 log after shot\n1s screenshot later.png\n70 quit\n90 log never");
        w.Host.RunFrames(200);
        // Script frame N is the world's frame N + 1 (frame 0 is the very first).
        Assert.Equal(new[] { "log start @1", "shot menu.png @21", "log after shot @21", "shot later.png @61", "quit @71" }, w.Log);
        Assert.Equal(71, w.Time.frameCount);
        Assert.False(s.Finished);
    }

    [Fact]
    public void HostScriptStopsTheHostOnQuit()
    {
        using var w = new TestWorld();
        w.Host.UseScript(InputScript.Parse("0 hold w\n30 quit"));
        // Five seconds would be far more than 31 frames, so the count shows that the quit on
        // script frame 30 ended the run.
        w.Host.RunSeconds(5);
        Assert.Equal(31, w.Time.frameCount);
        Assert.True(w.World.QuitRequested);
        Assert.True(EngineInput.GetKey(KeyCode.W));
    }
}
