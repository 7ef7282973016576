/*
 * Checks the on-screen stick and button used on foot, and VirtualInputPERSON, the static registry
 * through which their state is read by name. Stick and Button build a control and set its names; a
 * frame must then run before it can be found under them. Most tests hand pointer events straight
 * to the control, or set the stick's vector with SetStick, and then ask the registry. As the
 * registry is static, each test opens a GameFixture of its own, and the last test checks that a
 * new one starts empty.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.UI;
using Empina.Game.Character;
using Xunit;

namespace Empina.Game.Tests.Character;

public sealed class OnFootControlsTests
{
    /// <summary>A stick 300×300 with its pivot at the lower-right corner, its right edge at screen x 400, its bottom at y 100.</summary>
    private static VirtualAnalogPERSON Stick(string x = "Horizontal", string y = "Vertical", string button = "Stick", float sensitivity = 1f)
    {
        var canvas = UIObject.Create("Canvas");
        canvas.Rect().Stretch();
        canvas.AddComponent<Canvas>();
        var bg = UIObject.Create("StickBg", canvas.transform);
        var rt = bg.Rect();
        // Both anchors sit at the lower-left of the canvas, so the position below counts from
        // there. The stick then covers 100 to 400 both ways, with its centre at (250, 250), which
        // is the point the tests press.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(1, 0);
        rt.sizeDelta = new Vector2(300, 300);
        rt.anchoredPosition = new Vector2(400, 100);
        bg.AddComponent<Image>();
        // Has to stay the first child, because a test reaches the knob with GetChild(0).
        var knob = UIObject.Create("Knob", bg.transform);
        knob.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        knob.AddComponent<Image>();
        var s = bg.AddComponent<VirtualAnalogPERSON>();
        // The names are set before any frame runs, as the control is registered under them by
        // then.
        s.inputXAxis = x;
        s.inputYAxis = y;
        s.buttonName = button;
        s.sensitivity = sensitivity;
        return s;
    }

    /// <summary>
    /// Needs no canvas or size, since the tests call its handlers directly and nothing has to be
    /// hit on screen.
    /// </summary>
    private static VirtualButtonPERSON Button(string name)
    {
        var go = UIObject.Create(name);
        go.AddComponent<Image>();
        var b = go.AddComponent<VirtualButtonPERSON>();
        b.inputName = name;
        return b;
    }

    /// <summary>
    /// The same pointerId throughout makes press, drag and release belong to one finger.
    /// </summary>
    private static PointerEventData At(float x, float y) => new() { pointerId = 0, position = new Vector2(x, y) };

    [Theory]
    // touch point (screen), expected stick vector
    [InlineData(250f, 250f, 0f, 0f)]          // centre
    [InlineData(400f, 250f, 1f, 0f)]          // middle of the right edge
    [InlineData(100f, 100f, -0.7071f, -0.7071f)] // lower-left corner, scaled to length 1
    [InlineData(400f, 400f, 0.7071f, 0.7071f)] // top-right corner
    public void ATouchPutsTheStickWhereTheFingerIs(float sx, float sy, float ex, float ey)
    {
        using var g = new GameFixture();
        var s = Stick();
        g.Frames(1);
        // The offset from the centre is divided by the half size of 150: (400, 250) gives (1, 0).
        // The corner (100, 100) gives (-1, -1), which is longer than 1 and is cut back to
        // (-0.7071, -0.7071).
        s.OnPointerDown(At(sx, sy));
        Assert.Equal(ex, s.StickPosition.X, 3);
        Assert.Equal(ey, s.StickPosition.Y, 3);
        s.OnPointerUp(At(sx, sy));
        // Letting go centres the stick wherever the finger was at that moment.
        Assert.Equal(Vector2.Zero, s.StickPosition);
    }

    [Theory]
    // stick vector, GetAxis x, GetAxis y, GetAxisRaw x, GetAxisRaw y
    [InlineData(0.012f, 0.009f, 0f, 0f, 1f, 1f)]   // length 0.015: inside the dead zone
    [InlineData(0.012f, -0.016f, 0f, 0f, 1f, -1f)] // length exactly 0.02: still dead
    [InlineData(0.021f, 0f, 0.021f, 0f, 1f, 0f)]   // just past it: not rescaled
    [InlineData(-0.5f, 0.5f, -0.5f, 0.5f, -1f, 1f)]
    public void TheDeadZoneIsACircleAndRawAxesGiveSigns(float x, float y, float ax, float ay, float rx, float ry)
    {
        using var g = new GameFixture();
        var s = Stick();
        g.Frames(1);
        s.SetStick(new Vector2(x, y));
        Assert.Equal(ax, VirtualInputPERSON.GetAxis("Horizontal"), 5);
        Assert.Equal(ay, VirtualInputPERSON.GetAxis("Vertical"), 5);
        // Raw axes pass over the dead zone: 0.009 reads as 0 from GetAxis but as 1 here. Only an
        // exact 0 gives 0.
        Assert.Equal(rx, VirtualInputPERSON.GetAxisRaw("Horizontal"));
        Assert.Equal(ry, VirtualInputPERSON.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void SensitivityScalesTheAnswerNotTheKnobAndAFailedConversionNeverGrowsIt()
    {
        using var g = new GameFixture();
        var s = Stick(sensitivity: 2f);
        g.Frames(1);
        s.OnPointerDown(At(400f, 250f));
        // A full push of 1 times a sensitivity of 2 answers 2, so the result is not held to 1.
        Assert.Equal(2f, VirtualInputPERSON.GetAxis("Horizontal"), 4);
        var knob = (RectTransform)s.transform.GetChild(0);
        Assert.Equal(100f, knob.anchoredPosition.X, 3);
        // A background of no size cannot convert the point: the stick keeps what it had.
        ((RectTransform)s.transform).sizeDelta = Vector2.Zero;
        // Repeated on purpose: if each failed drag scaled the old value again, five of them would
        // turn 2 into 64.
        for (int i = 0; i < 5; i++) s.OnDrag(At(400f, 250f));
        Assert.Equal(2f, VirtualInputPERSON.GetAxis("Horizontal"), 4);
    }

    [Theory]
    // seconds between the first two presses, whether the second holds the stick's button
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void ADoubleTapHoldsTheSticksButtonUntilRelease(float gap, bool holds)
    {
        using var g = new GameFixture();
        var s = Stick();
        g.Frames(1);
        s.OnPointerDown(At(250, 250));
        s.OnPointerUp(At(250, 250));
        // The first press and release happen at the same moment, so this is the time from press to
        // press. 0.3 s counts as a double tap and 0.5 s does not.
        g.Host.RunSeconds(gap);
        s.OnPointerDown(At(250, 250));
        Assert.Equal(holds, VirtualInputPERSON.GetButton("Stick"));
        Assert.Equal(holds ? 1f : 0f, VirtualInputPERSON.GetAxisRaw("Stick"));
        s.OnPointerUp(At(250, 250));
        Assert.False(VirtualInputPERSON.GetButton("Stick"));
        // A third press 0.3 s after the second holds it again.
        g.Host.RunSeconds(0.3);
        // Holds in both cases: a second press that came too late still counts as the first of a
        // new pair.
        s.OnPointerDown(At(250, 250));
        Assert.True(VirtualInputPERSON.GetButton("Stick"));
    }

    [Fact]
    public void ButtonEdgesLastOneUpdateAndAPressBetweenTwoUpdatesGivesNone()
    {
        using var g = new GameFixture();
        var b = Button("Jump");
        g.Frames(1);
        var seen = new List<string>();
        // Reads held, down and up together, so one string gives the whole answer for one update.
        void Read() => seen.Add($"{VirtualInputPERSON.GetButton("Jump")}/{VirtualInputPERSON.GetButtonDown("Jump")}/{VirtualInputPERSON.GetButtonUp("Jump")}");

        b.OnPointerDown(At(0, 0));
        g.Frames(1); Read();
        g.Frames(1); Read();
        b.OnPointerUp(At(0, 0));
        g.Frames(1); Read();
        g.Frames(1); Read();
        Assert.Equal(new[] { "True/True/False", "True/False/False", "False/False/True", "False/False/False" }, seen);

        // Both events fall between two updates, so the button is up at each of them and neither
        // edge is seen.
        b.OnPointerDown(At(0, 0));
        b.OnPointerUp(At(0, 0));
        g.Frames(1);
        Assert.False(VirtualInputPERSON.GetButtonDown("Jump"));
        Assert.False(VirtualInputPERSON.GetButtonUp("Jump"));
    }

    [Fact]
    public void NamesAnswerByKindUnknownNamesAnswerNothingAndTheLastStickWins()
    {
        using var g = new GameFixture();
        var b = Button("Sprint");
        var first = Stick();
        g.Frames(1);
        // Uses the same names as the first stick but registers a frame later, and so takes them
        // over.
        var second = Stick();
        g.Frames(1);
        b.OnPointerDown(At(0, 0));
        // GetAxis answers for sticks only, so a held button gives 0, while GetAxisRaw gives it as
        // 1.
        Assert.Equal(0f, VirtualInputPERSON.GetAxis("Sprint"));
        Assert.Equal(1f, VirtualInputPERSON.GetAxisRaw("Sprint"));
        Assert.True(VirtualInputPERSON.GetKey("Sprint"));

        // The first stick still moves, but its name now leads to the second, which is centred.
        first.SetStick(new Vector2(0.5f, 0f));
        Assert.Equal(0f, VirtualInputPERSON.GetAxis("Horizontal"));
        second.SetStick(new Vector2(-0.5f, 0f));
        Assert.Equal(-0.5f, VirtualInputPERSON.GetAxis("Horizontal"));

        Assert.Equal(0f, VirtualInputPERSON.GetAxis("Nothing"));
        Assert.Equal(0f, VirtualInputPERSON.GetAxisRaw("Nothing"));
        Assert.False(VirtualInputPERSON.GetButton("Nothing"));
        Assert.False(VirtualInputPERSON.GetButtonDown("Nothing"));
        Assert.False(VirtualInputPERSON.GetKeyUp("Nothing"));
    }

    [Fact]
    public void ADestroyedControlLeavesTheRegistryButNotANameAnotherTookAndGamesNeverShareControls()
    {
        using (var g = new GameFixture())
        {
            var old = Stick();
            g.Frames(1);
            // Shares only "Horizontal" with the old stick, so removing the old one must clear its
            // other two names and leave this one.
            var newer = Stick(y: "Other", button: "Other2");
            g.Frames(1);
            EngineObject.Destroy(old.gameObject);
            g.Frames(1);
            Assert.Same(newer, VirtualInputPERSON.analogs["Horizontal"]);
            Assert.False(VirtualInputPERSON.analogs.ContainsKey("Vertical"));
            Assert.False(VirtualInputPERSON.analogs.ContainsKey("Stick"));
            var b = Button("Jump");
            g.Frames(1);
            EngineObject.Destroy(b.gameObject);
            g.Frames(1);
            Assert.False(VirtualInputPERSON.buttons.ContainsKey("Jump"));
            // Left alive when the game ends, so that the next one would find it if the registry
            // were carried over.
            Button("Jump");
            g.Frames(1);
        }
        using (new GameFixture())
        {
            Assert.Empty(VirtualInputPERSON.analogs);
            Assert.Empty(VirtualInputPERSON.buttons);
        }
    }
}
