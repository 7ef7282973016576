/*
 * Drives UI controls with simulated mouse, touch and keyboard input and checks which control
 * reacts, when, and with what value. Most tests create a TestWorld, build a small canvas through
 * UiFixture, set the input and then step frames, because input takes effect when a frame runs.
 * Button clicks are collected in the fixture's Clicks list, which is never cleared, so later
 * assertions include earlier clicks. Other tests query the raycast or the draw list directly, or
 * set a slider's value without any input.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;
using Xunit;

namespace Empina.Engine.Tests.UI;

public sealed class PointerTests
{
    /// <summary>
    /// The middle of a 1920 by 1080 window, the size that tests using it rely on the world having
    /// by default.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void ClickingAButtonCallsItsListenerOnceOnRelease(int screenW, int screenH)
    {
        using var w = new TestWorld();
        w.World.ScreenWidth = screenW;
        w.World.ScreenHeight = screenH;
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        ui.Button(canvas.transform, "Play", new Vector2(300, 100), new Vector2(400, 0));
        // The button's centre, scaled into this window.
        var at = new Vector2((960 + 400) * screenW / 1920f, screenH / 2f);

        // One call queues both halves of the click: the first frame sees the press and must report
        // nothing, the second sees the release.
        w.Input.Click(at);
        w.Frame();
        Assert.Empty(ui.Clicks);
        w.Frame();
        Assert.Equal(new[] { "Play" }, ui.Clicks);
        // Extra frames show that a finished click is not reported again.
        w.Frames(3);
        Assert.Single(ui.Clicks);

        // The button spans canvas x 1210 to 1510, so the window's centre misses it.
        UiFixture.Click(w, new Vector2(screenW / 2f, screenH / 2f));
        Assert.Single(ui.Clicks);
    }

    [Fact]
    public void ReleasingAwayFromTheButtonIsNoClick()
    {
        using var w = new TestWorld();
        var ui = new UiFixture();
        var play = ui.Button(UiFixture.Canvas().transform, "Play", new Vector2(300, 100));
        // Hold and Release are used instead of Click so that the pointer can move while the button
        // is down.
        w.Input.Pointer = Centre;
        w.Input.Hold(KeyCode.Mouse0);
        w.Frame();
        Assert.True(play.pressed);
        w.Input.Pointer = new Vector2(100, 100);
        w.Frame();
        // The release happens at (100, 100), outside the button, so it must clear the pressed
        // state without raising a click.
        w.Input.Release(KeyCode.Mouse0);
        w.Frame();
        Assert.Empty(ui.Clicks);
        Assert.False(play.pressed);
    }

    [Fact]
    public void TheTopmostElementGetsTheClickAndLabelsDoNotBlockIt()
    {
        using var w = new TestWorld();
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        ui.Button(canvas.transform, "Under", new Vector2(400, 200));
        var over = ui.Button(canvas.transform, "Over", new Vector2(200, 100));
        var label = UIObject.Create("Label", over.transform).AddComponent<Text>();
        label.rectTransform.Stretch();

        UiFixture.Click(w, Centre);
        // At x 1110 the point is outside Over (860 to 1060) but still inside Under (760 to 1160).
        UiFixture.Click(w, Centre + new Vector2(150, 0));
        Assert.Equal(new[] { "Over", "Under" }, ui.Clicks);
        // The label covers the whole button and is drawn above it, yet the ray must return the
        // button's image.
        Assert.Same(over.GetComponent<Image>(), w.World.UI.Raycast(Centre));
        Assert.Null(w.World.UI.Raycast(new Vector2(5, 5)));
    }

    [Fact]
    public void AHigherSortingOrderWinsOverLaterCanvases()
    {
        using var w = new TestWorld();
        var ui = new UiFixture();
        // Popup is created first, so creation order alone would put Hud on top; the sorting order
        // has to decide.
        var popup = UiFixture.Canvas("Popup", sortingOrder: 10);
        var hud = UiFixture.Canvas("Hud", sortingOrder: 0);
        ui.Button(popup.transform, "Confirm", new Vector2(300, 100));
        ui.Button(hud.transform, "Map", new Vector2(300, 100));
        UiFixture.Click(w, Centre);
        // Dropping below Hud's 0 must change the next click without rebuilding either canvas.
        popup.sortingOrder = -1;
        UiFixture.Click(w, Centre);
        Assert.Equal(new[] { "Confirm", "Map" }, ui.Clicks);
    }

    /// <summary>
    /// "Under" means the ray passes through the upper button. An empty result means the upper image
    /// still catches the ray, so the click is lost rather than handed to the button below.
    /// </summary>
    public static TheoryData<string, string[]> Blockers => new()
    {
        { "inactive", new[] { "Under" } },
        { "group passes rays through", new[] { "Under" } },
        { "group not interactable", Array.Empty<string>() },
        { "button not interactable", Array.Empty<string>() },
        { "button disabled", Array.Empty<string>() },
        { "image not a target", new[] { "Under" } },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void ElementsThatCannotTakeTheClickEitherLetItThroughOrSwallowIt(string how, string[] expected)
    {
        using var w = new TestWorld();
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        ui.Button(canvas.transform, "Under", new Vector2(400, 200));
        // The panel has no image, so it blocks nothing itself. It exists to carry a CanvasGroup
        // that affects Over but not Under, which is its sibling.
        var panel = UIObject.Create("Panel", canvas.transform);
        panel.Rect().Stretch();
        var over = ui.Button(panel.transform, "Over", new Vector2(200, 100));
        switch (how)
        {
            case "inactive": over.gameObject.SetActive(false); break;
            case "group passes rays through": panel.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "group not interactable": panel.AddComponent<CanvasGroup>().interactable = false; break;
            case "button not interactable": over.interactable = false; break;
            case "button disabled": over.enabled = false; break;
            case "image not a target": over.GetComponent<Image>()!.raycastTarget = false; break;
        }
        UiFixture.Click(w, Centre);
        Assert.Equal(expected, ui.Clicks);
    }

    [Fact]
    public void InvisibleGroupTakesNoRays()
    {
        using var w = new TestWorld();
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        ui.Button(canvas.transform, "Under", new Vector2(400, 200));
        var fading = UIObject.Create("Fading", canvas.transform);
        fading.Rect().Stretch();
        var group = fading.AddComponent<CanvasGroup>();
        ui.Button(fading.transform, "Over", new Vector2(200, 100));
        // Zero alpha must let the click through to Under although blocksRaycasts is left alone,
        // and restoring alpha must make Over the target again.
        group.alpha = 0f;
        UiFixture.Click(w, Centre);
        group.alpha = 1f;
        UiFixture.Click(w, Centre);
        Assert.Equal(new[] { "Under", "Over" }, ui.Clicks);
    }

    [Fact]
    public void DraggingASliderSetsItsValueFromThePointer()
    {
        using var w = new TestWorld();
        var canvas = UiFixture.Canvas();
        // 400 wide, centred: screen x 760..1160.
        var track = UiFixture.Panel(canvas.transform, "Volume", new Vector2(400, 40));
        var slider = track.gameObject.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 10;
        var fill = UiFixture.Panel(track.transform, "Fill", Vector2.Zero);
        slider.fillRect = fill.rectTransform;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        // (860 - 760) / 400 is 0.25 of the track, which is 2.5 on a range of 0 to 10.
        w.Input.Pointer = new Vector2(860, 540);
        w.Input.Hold(KeyCode.Mouse0);
        w.Frame();
        Assert.Equal(2.5f, slider.value, 4);

        w.Input.Pointer = new Vector2(1060, 560);
        w.Frame();
        Assert.Equal(7.5f, slider.value, 4);
        // The fill is resized through its anchor, whose x equals the slider's fraction, so it
        // follows the track's width.
        Assert.Equal(new Vector2(0.75f, 1), fill.rectTransform.anchorMax);

        // A drag that began on the track keeps control of the slider after leaving it, and the
        // value stops at the maximum.
        w.Input.Pointer = new Vector2(1500, 900); // past the end, off the track
        w.Frame();
        Assert.Equal(10f, slider.value);
        w.Input.Release(KeyCode.Mouse0);
        w.Frame();
        // With the button up, passing over the track's start must not pull the value back to 0.
        w.Input.Pointer = new Vector2(760, 540);
        w.Frame();
        Assert.Equal(10f, slider.value);
        // Exactly three notifications: the release and the later move add none. Rounding absorbs
        // float error from the pointer arithmetic.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, changes.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void WholeNumberSliderRoundsAndSetWithoutNotifyStaysQuiet()
    {
        using var w = new TestWorld();
        var slider = UiFixture.Panel(UiFixture.Canvas().transform, "Gear", new Vector2(400, 40)).gameObject.AddComponent<Slider>();
        slider.maxValue = 5;
        slider.wholeNumbers = true;
        int notified = 0;
        slider.onValueChanged.AddListener(_ => notified++);
        slider.value = 2.6f;
        Assert.Equal(3f, slider.value);
        // The quiet setter still clamps, 9 becoming 5, and the count stays at the 1 left by the
        // assignment above.
        slider.SetValueWithoutNotify(9f);
        Assert.Equal(5f, slider.value);
        Assert.Equal(1, notified);
    }

    [Fact]
    public void ClickingAToggleFlipsItAndShowsOrHidesItsCheckmark()
    {
        using var w = new TestWorld();
        var box = UiFixture.Panel(UiFixture.Canvas().transform, "Sound", new Vector2(80, 80));
        var check = UiFixture.Panel(box.transform, "Check", new Vector2(60, 60));
        // The check covers the clicked point, so it is taken out of raycasting to leave the box as
        // the target.
        check.raycastTarget = false;
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        // The toggle starts on without being set, so the first click turns it off.
        UiFixture.Click(w, Centre);
        Assert.False(toggle.isOn);
        Assert.False(check.enabled);
        UiFixture.Click(w, Centre);
        Assert.Equal(new[] { false, true }, values);
        Assert.True(check.enabled);
    }

    [Fact]
    public void ClickedInputFieldTakesTypedTextUntilReturn()
    {
        using var w = new TestWorld();
        var box = UiFixture.Panel(UiFixture.Canvas().transform, "Name", new Vector2(400, 60));
        var field = box.gameObject.AddComponent<InputField>();
        field.characterLimit = 6;
        string? ended = null;
        field.onEndEdit.AddListener(t => ended = t);

        // Text typed before the field has focus must be dropped, not kept for when it gains focus;
        // the exact match on "Motoca" below confirms that too.
        w.Input.Type("ignored");
        w.Frame();
        Assert.Equal("", field.text);

        UiFixture.Click(w, Centre);
        Assert.True(field.isFocused);
        // Seven characters against a limit of 6, so the "!" is cut off.
        w.Input.Type("Motoca!");
        w.Frame();
        Assert.Equal("Motoca", field.text);
        w.Input.Press(KeyCode.Backspace);
        w.Frame();
        Assert.Equal("Motoc", field.text);
        // Return gives up focus and hands the final text to onEndEdit.
        w.Input.Press(KeyCode.Return);
        w.Frame();
        Assert.False(field.isFocused);
        Assert.Equal("Motoc", ended);
    }

    [Fact]
    public void TappingWithAFingerClicksLikeTheMouse()
    {
        using var w = new TestWorld();
        var ui = new UiFixture();
        ui.Button(UiFixture.Canvas().transform, "Brake", new Vector2(300, 100));
        // The mouse is parked off the button, so only the touch can cause the click.
        w.Input.Pointer = new Vector2(5, 5);
        w.Input.SetTouches((0, Centre));
        w.Frame();
        // An empty touch list lifts the finger, which acts as the release.
        w.Input.SetTouches();
        w.Frame();
        Assert.Equal(new[] { "Brake" }, ui.Clicks);
    }

    [Fact]
    public void CopiedButtonHasListenersOfItsOwn()
    {
        using var w = new TestWorld();
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var left = ui.Button(canvas.transform, "Left", new Vector2(200, 100), new Vector2(-300, 0));
        var right = EngineObject.Instantiate(left, canvas.transform);
        // The copy starts on top of the source; moving it 600 units away lets the click below
        // reach only the left button.
        right.rectTransform().anchoredPosition = new Vector2(300, 0);
        right.onClick.AddListener(() => ui.Clicks.Add("Right"));

        UiFixture.Click(w, Centre + new Vector2(-300, 0));
        Assert.Equal(new[] { "Left" }, ui.Clicks);
        // The copied reference must point at the copy's own image, or the right button would drive
        // the left one's graphic.
        Assert.Same(right.GetComponent<Image>(), right.targetGraphic);
        Assert.Same(left.GetComponent<Image>(), left.targetGraphic);
    }

    [Fact]
    public void DrawListIsBackToFrontAndSkipsWhatIsHidden()
    {
        using var w = new TestWorld();
        var canvas = UiFixture.Canvas();
        var back = UiFixture.Panel(canvas.transform, "Back", new Vector2(400, 400));
        back.color = Color.Red;
        var group = UIObject.Create("Group", canvas.transform);
        group.Rect().Stretch();
        group.AddComponent<CanvasGroup>().alpha = 0.5f;
        UiFixture.Panel(group.transform, "Front", new Vector2(100, 100));
        var label = UIObject.Create("Caption", group.transform).AddComponent<Text>();
        label.text = "Empina";
        label.fontSize = 30;
        UiFixture.Panel(canvas.transform, "Hidden", new Vector2(10, 10)).gameObject.SetActive(false);
        UiFixture.Panel(canvas.transform, "Off", new Vector2(10, 10)).enabled = false;

        // The window is resized after the elements are built and no frame is run, so the list must
        // use the size current at the call.
        w.World.ScreenWidth = 1280;
        w.World.ScreenHeight = 720;
        var items = w.World.UI.BuildDrawList(canvas).Items;
        // Back, Front and Caption remain, in hierarchy order; the inactive object and the disabled
        // image are left out.
        Assert.Equal(new[] { UIDrawKind.Image, UIDrawKind.Image, UIDrawKind.Text }, items.Select(i => i.kind));
        Assert.Equal(Color.Red, items[0].color);
        // The group's alpha is multiplied into the colour of the items inside it.
        Assert.Equal(0.5f, items[1].color.a, 4);
        // Sizes come out in screen pixels: the scale is 1280 / 1920, so a font size of 30 becomes
        // 20.
        Assert.Equal(20f, items[2].fontSize, 3);
        Assert.Equal("Empina", items[2].text);
        Assert.Equal(400f * 2 / 3, items[0].rect.width, 3);
    }
}

internal static class SelectableExtensions
{
    /// <summary>
    /// The cast throws if the control was put on an object with a plain Transform.
    /// </summary>
    public static RectTransform rectTransform(this Selectable s) => (RectTransform)s.transform;
}
