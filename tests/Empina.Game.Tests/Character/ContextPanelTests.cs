/*
 * Checks the small components that react to tagged colliders or button steps: panels shown while a
 * tag is inside, a relay that runs actions after a wait, camera switches, the map camera and the
 * menu camera. The tests build bare objects in a GameFixture, wire the public fields by hand and
 * call the handlers directly, so no physics overlap is needed. Panels and camera switches are
 * checked after a frame has run, the relay after its waits, while map panning, zoom and the shop
 * view take effect within the call itself.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;
using Xunit;

namespace Empina.Game.Tests.Character;

public sealed class ContextPanelTests
{
    /// <summary>
    /// Makes a collider whose own object carries the tag, ready to be passed straight to a trigger
    /// handler.
    /// </summary>
    private static BoxCollider Tagged(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The whole string is played before one frame runs, so only the state left by the last
    /// matching event is seen: "XE" ends shown and "EX" hidden. An exit by the other tag, as in
    /// "Ex", changes nothing.
    /// </summary>
    [Theory]
    // events in one frame (E = enter, X = exit; lower case = a collider with another tag), panel shown after
    [InlineData("E", true)]
    [InlineData("EX", false)]
    [InlineData("XE", true)]
    [InlineData("Ex", true)]
    [InlineData("e", false)]
    [InlineData("EEX", false)] // a flag, not a count: the first to leave hides it
    public void ATagPanelShowsWhileItsTagIsInside(string events, bool shown)
    {
        using var g = new GameFixture();
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        var volume = new GameObject("Volume").AddComponent<atvcanvasperson>();
        volume.Canvas1 = panel;
        var person = Tagged("Person", "PERSONAGEM");
        var bike = Tagged("Bike", "Motos");
        // Runs a frame before the events, so the component has started by the time its handlers
        // are called.
        g.Frames(1);
        foreach (char c in events)
        {
            if (c == 'E') volume.OnTriggerEnter(person);
            else if (c == 'X') volume.OnTriggerExit(person);
            else if (c == 'e') volume.OnTriggerEnter(bike);
            else volume.OnTriggerExit(bike);
        }
        g.Frames(1);
        Assert.Equal(shown, panel.activeSelf);
        // The panel's flag is owned here: anything else setting it lasts one frame.
        panel.SetActive(!shown);
        // The panel was just set to the opposite state without any event; one frame must write the
        // remembered state back over it.
        g.Frames(1);
        Assert.Equal(shown, panel.activeSelf);
    }

    /// <summary>
    /// Tries each panel against each tag, nine pairs in all, and only the matching pair may set the
    /// flag. The tags are compared as distinct strings: "Motos" must not answer for "MOTOGAS".
    /// </summary>
    [Fact]
    public void EachOfTheThreeTagPanelsAnswersItsOwnTag()
    {
        using var g = new GameFixture();
        var kinds = new TagPanel[]
        {
            new GameObject("A").AddComponent<atvcanvasmoto>(), new GameObject("B").AddComponent<atvcanvasmotogas>(),
            new GameObject("C").AddComponent<atvcanvasperson>(),
        };
        string[] tags = { "Motos", "MOTOGAS", "PERSONAGEM" };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Cleared before each pair, or an earlier match would stay set and hide a later
                // failure to react.
                kinds[i].ToDentro = false;
                kinds[i].OnTriggerEnter(Tagged("T", tags[j]));
                Assert.Equal(i == j, kinds[i].ToDentro);
            }
    }

    /// <summary>
    /// The timeline from the first entry: the exit arrives at 0.1 and fires at 0.3 after its wait
    /// of 0.2, while the entry fires at 0.5. The exit is therefore logged first although it came
    /// second.
    /// </summary>
    [Fact]
    public void TheRelayTestsTheTagAfterItsWaitAndEveryEventWaitsOnItsOwn()
    {
        using var g = new GameFixture();
        var relay = new GameObject("Relay").AddComponent<atvcanvas>();
        relay.Tag = "PERSONAGEM";
        relay.delayEnter = 0.5f;
        relay.delayExit = 0.2f;
        var log = new List<string>();
        relay.triggerEnter.AddListener(() => log.Add("in@" + Time.time.ToString("0.0")));
        relay.triggerExit.AddListener(() => log.Add("out@" + Time.time.ToString("0.0")));
        var person = Tagged("Person", "PERSONAGEM");
        var other = Tagged("Car", "Untagged");
        var doomed = Tagged("Doomed", "PERSONAGEM");
        g.Frames(1);

        relay.OnTriggerEnter(person);
        relay.OnTriggerEnter(other);
        relay.OnTriggerEnter(doomed);
        // Destroyed after its entry was taken but before the wait ends, so the tag test that
        // follows the wait finds no living collider.
        EngineObject.Destroy(doomed.gameObject);
        g.Host.RunSeconds(0.1);
        relay.OnTriggerExit(person); // does not cancel the waiting entry
        g.Host.RunSeconds(0.2);
        // Only the part before the '@' is compared; the time in each entry is there to read in a
        // failure and is not checked.
        Assert.Equal(new[] { "out" }, log.Select(e => e[..e.IndexOf('@')]));
        g.Host.RunSeconds(0.3);
        // One entry ran (the untagged and the destroyed collider count as untagged), after its own wait.
        Assert.Equal(new[] { "out", "in" }, log.Select(e => e[..e.IndexOf('@')]));

        // Deactivated while waiting: the wait ends and its actions never run.
        relay.OnTriggerEnter(person);
        relay.gameObject.SetActive(false);
        // One second is twice the entry's wait of 0.5, both while inactive and again after
        // reactivating, so an action that was merely postponed would show up in the count.
        g.Host.RunSeconds(1);
        relay.gameObject.SetActive(true);
        g.Host.RunSeconds(1);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// TrocarCam adds the step to the current view, and a result past the last view goes to 0
    /// whatever the excess: 1 + 2 = 3 gives 0. A step of -1 from view 0 gives -1, which matches no
    /// camera.
    /// </summary>
    [Theory]
    // steps given one at a time, the view shown after (−1: none applied, the cameras as they were)
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 1, 1 }, 2)]
    [InlineData(new[] { 1, 1, 1 }, 0)]   // from 2, +1 wraps
    [InlineData(new[] { 1, 2 }, 0)]      // from 1, +2 also wraps to the first, not to 1
    [InlineData(new[] { -1 }, -1)]       // negative: nothing applied
    public void TheBikeCamerasCycleAndWrap(int[] steps, int view)
    {
        using var g = new GameFixture();
        var sw = new GameObject("Switch").AddComponent<TrocaCam>();
        var cams = new[] { new GameObject("C1"), new GameObject("C2"), new GameObject("C3") };
        var swipe = new GameObject("Swipe");
        sw.Camera1 = cams[0]; sw.Camera2 = cams[1]; sw.Camera3 = cams[2]; sw.DESLIZETELA = swipe;
        g.Frames(1);
        Assert.True(cams[0].activeSelf && !cams[1].activeSelf && !cams[2].activeSelf && swipe.activeSelf);
        // Leave a mark the negative index must not touch.
        cams[1].SetActive(true);
        // A frame after each step lets the switch apply that view before the next step is added.
        foreach (var s in steps) { sw.TrocarCam(s); g.Frames(1); }
        if (view < 0)
        {
            Assert.True(cams[0].activeSelf && cams[1].activeSelf && !cams[2].activeSelf);
            return;
        }
        for (int i = 0; i < 3; i++) Assert.Equal(i == view, cams[i].activeSelf);
        // The swipe area belongs to the first view alone, so it must go off with views 1 and 2 and
        // come back after a wrap.
        Assert.Equal(view == 0, swipe.activeSelf);
    }

    [Fact]
    public void TheWalkingCamerasCycleBetweenTwo()
    {
        using var g = new GameFixture();
        var sw = new GameObject("Switch").AddComponent<TrocaCamPERSON>();
        sw.Camera1 = new GameObject("P1");
        sw.Camera2 = new GameObject("P2");
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The frame comes before the reading, so each pass sees the view chosen by the
            // previous pass, and the first pass sees the starting one.
            g.Frames(1);
            seen.Add(sw.Camera1.activeSelf ? "1" : sw.Camera2.activeSelf ? "2" : "-");
            sw.TrocarCam(1);
        }
        Assert.Equal(new[] { "1", "2", "1", "2" }, seen);
    }

    [Fact]
    public void TheMapCameraPansOneStepAClickAndZoomsFromTheSliderButOnlyIfOrthographic()
    {
        using var g = new GameFixture();
        Button B(string n) => UIObject.Create(n).AddComponent<Button>();
        var go = new GameObject("MapCamera");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 30f; // outside the slider's range: kept until the slider moves
        var ctl = go.AddComponent<controllerdecamera>();
        ctl.moveRightButton = B("R"); ctl.moveLeftButton = B("L"); ctl.moveForwardButton = B("F"); ctl.moveBackwardButton = B("Bk");
        ctl.zoomSlider = UIObject.Create("Zoom").AddComponent<Slider>();
        g.Frames(2);
        Assert.Equal(30f, cam.orthographicSize);
        // The slider holds its own value of 20 while the camera stays at 30: starting up must not
        // copy one to the other.
        Assert.Equal(20f, ctl.zoomSlider.value);
        ctl.moveRightButton.Press();
        // One press moves the camera by a speed of 10 times the frame's time, about 0.167 for a
        // step of 1/60. Forward goes along Y, not Z.
        Assert.Equal(10f * Time.deltaTime, go.transform.position.X, 4);
        ctl.moveForwardButton.Press();
        Assert.Equal(10f * Time.deltaTime, go.transform.position.Y, 4);
        // Setting the value notifies the controller at once, so the size is checked without
        // running a frame.
        ctl.zoomSlider.value = 5f;
        Assert.Equal(5f, cam.orthographicSize);

        var persp = new GameObject("Perspective");
        // This camera is left in its default perspective mode, in which a press must not move it
        // and the warning must be logged exactly once.
        persp.AddComponent<Camera>();
        var bad = persp.AddComponent<controllerdecamera>();
        bad.moveRightButton = B("R2");
        g.Frames(2);
        bad.moveRightButton.Press();
        Assert.Equal(Vector3.Zero, persp.transform.position);
        Assert.Single(g.World.LogLines, l => l.Contains("The camera is not set to orthographic mode."));
    }

    /// <summary>
    /// IRLOJA puts the camera at the shop view in one call, position and rotation together, so no
    /// frame is run before the checks.
    /// </summary>
    [Fact]
    public void TheMenuCameraGoesToTheShopView()
    {
        using var g = new GameFixture();
        var m = new GameObject("Menu").AddComponent<MENUCAM>();
        m.CAMERA = new GameObject("Cam");
        m.posicaoloja = new GameObject("Shop").transform;
        m.posicaoloja.SetPositionAndRotation(new Vector3(3, 2, 1), Engine.Mathematics.Rotation.Euler(0, 90, 0));
        m.IRLOJA();
        Assert.Equal(new Vector3(3, 2, 1), m.CAMERA.transform.position);
        Assert.Equal(90f, m.CAMERA.transform.eulerAngles.Y, 2);
    }
}
