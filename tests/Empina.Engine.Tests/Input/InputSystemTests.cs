/*
 * Checks what game code reads from the static input class after each frame, for keys, mouse,
 * smoothed axes, touches and a gamepad. A test changes the scripted source in w.Input, runs a
 * frame so that the system samples it, and then reads the result, so a change is not seen until a
 * frame has run. Down, up and touch phases come from comparing one frame with the one before. The
 * alias EngineInput is needed because plain Input would resolve to this test namespace.
 */
using System.Numerics;
using Empina.Engine.Input;
using Xunit;
using EngineInput = Empina.Engine.Input.Input;

namespace Empina.Engine.Tests.Input;

public sealed class InputSystemTests
{
    /// <summary>
    /// Reads the three states of a key in the order down, held, up, for the frame that ran last.
    /// </summary>
    private static (bool down, bool held, bool up) State(KeyCode k) =>
        (EngineInput.GetKeyDown(k), EngineInput.GetKey(k), EngineInput.GetKeyUp(k));

    [Fact]
    public void HeldKeyIsDownOnTheFirstFrameHeldWhileHeldAndUpOnTheFrameAfterRelease()
    {
        using var w = new TestWorld();
        w.Input.Hold(KeyCode.Space);
        w.Frame();
        // Down and held are both true on the first frame, so code that only asks for held does not
        // miss it.
        Assert.Equal((true, true, false), State(KeyCode.Space));
        Assert.True(EngineInput.anyKeyDown);
        w.Frame();
        Assert.Equal((false, true, false), State(KeyCode.Space));
        Assert.False(EngineInput.anyKeyDown);
        w.Input.Release(KeyCode.Space);
        w.Frame();
        // Up is reported in the first frame sampled after the release, when held is already false.
        Assert.Equal((false, false, true), State(KeyCode.Space));
        w.Frame();
        Assert.Equal((false, false, false), State(KeyCode.Space));
    }

    [Fact]
    public void PressedKeyLastsOneFrame()
    {
        using var w = new TestWorld();
        // Press lets go by itself after one frame, unlike Hold, which needs a Release.
        w.Input.Press(KeyCode.E);
        w.Frame();
        Assert.Equal((true, true, false), State(KeyCode.E));
        w.Frame();
        Assert.Equal((false, false, true), State(KeyCode.E));
    }

    [Fact]
    public void ClickedMouseIsDownOneFrameThenUp()
    {
        using var w = new TestWorld();
        w.Input.Click(new Vector2(100, 200));
        w.Frame();
        Assert.True(EngineInput.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(100, 200, 0), EngineInput.mousePosition);
        w.Frame();
        Assert.True(EngineInput.GetMouseButtonUp(0));
        Assert.False(EngineInput.GetMouseButton(0));
    }

    [Theory]
    [InlineData(KeyCode.D, "Horizontal", 1)]
    [InlineData(KeyCode.RightArrow, "Horizontal", 1)]
    [InlineData(KeyCode.A, "Horizontal", -1)]
    [InlineData(KeyCode.LeftArrow, "Horizontal", -1)]
    [InlineData(KeyCode.W, "Vertical", 1)]
    [InlineData(KeyCode.UpArrow, "Vertical", 1)]
    [InlineData(KeyCode.S, "Vertical", -1)]
    [InlineData(KeyCode.DownArrow, "Vertical", -1)]
    public void AxesAreRawAtOnceAndSmoothedAtTheirSensitivity(KeyCode key, string axis, float sign)
    {
        using var w = new TestWorld();
        w.Input.Hold(key);
        w.Frame();
        Assert.Equal(sign, EngineInput.GetAxisRaw(axis));
        // 3 units a second at 60 frames a second.
        Assert.Equal(sign * 0.05f, EngineInput.GetAxis(axis), 4);
        w.Frames(9);
        // Ten frames at 0.05 each make 0.5.
        Assert.Equal(sign * 0.5f, EngineInput.GetAxis(axis), 4);
        w.Frames(30);
        // Forty frames would add up to 2, so the value has to be clamped at full deflection, which
        // is why no tolerance is needed.
        Assert.Equal(sign, EngineInput.GetAxis(axis));

        w.Input.Release(key);
        w.Frame();
        Assert.Equal(0f, EngineInput.GetAxisRaw(axis));
        // The raw axis drops to zero at once, while the smoothed one falls back at the same rate
        // it rose.
        Assert.Equal(sign * 0.95f, EngineInput.GetAxis(axis), 4);
        w.Frames(20);
        // It takes 20 frames to fall from 1 to 0 and 21 have passed, so the value must stop at
        // zero and not swing past it.
        Assert.Equal(0f, EngineInput.GetAxis(axis));
    }

    [Fact]
    public void ReversingAnAxisSnapsThroughZeroAndOpposingKeysCancel()
    {
        using var w = new TestWorld();
        w.Input.Hold(KeyCode.D);
        w.Frames(30);
        w.Input.Release(KeyCode.D);
        w.Input.Hold(KeyCode.A);
        w.Frame();
        // After 30 frames the axis stands at 1. Easing back would give 0.95, but a reversal first
        // resets it to zero and then takes one step the other way.
        Assert.Equal(-0.05f, EngineInput.GetAxis("Horizontal"), 4);

        w.Input.Hold(KeyCode.D);
        w.Frame();
        // A is still held from before, so both directions are down and their sum is zero.
        Assert.Equal(0f, EngineInput.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void SmoothedAxisKeepsMovingWhileTheGameIsPaused()
    {
        using var w = new TestWorld();
        w.Time.timeScale = 0f;
        w.Input.Hold(KeyCode.W);
        w.Frames(10);
        // Ten frames still give 0.5 at time scale 0, so the smoothing has to run on unscaled time.
        Assert.Equal(0.5f, EngineInput.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void MouseAxesFollowThePointerBetweenFrames()
    {
        using var w = new TestWorld();
        w.Input.Pointer = new Vector2(500, 500);
        w.Frame();
        // The first sampled position has no earlier one to compare with, so it must not count as a
        // jump from the origin to (500, 500).
        Assert.Equal(0f, EngineInput.GetAxis("Mouse X"));
        w.Input.Pointer = new Vector2(530, 480);
        w.Frame();
        // The axis is a tenth of the pixels moved since the previous frame: 30 gives 3, and -20
        // gives -2.
        Assert.Equal(3f, EngineInput.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, EngineInput.GetAxis("Mouse Y"), 4);
        // An unknown axis name reads as zero and does not throw.
        Assert.Equal(0f, EngineInput.GetAxis("NoSuchAxis"));
        w.Frame();
        Assert.Equal(0f, EngineInput.GetAxis("Mouse X"));
    }

    [Fact]
    public void TouchesGoThroughBeganMovedStationaryEnded()
    {
        using var w = new TestWorld();
        w.Input.SetTouches((3, new Vector2(10, 10)));
        w.Frame();
        Assert.Equal(1, EngineInput.touchCount);
        // GetTouch takes an index into the current touches, here 0, while fingerId keeps the
        // source's own number 3.
        Assert.Equal((3, TouchPhase.Began), (EngineInput.GetTouch(0).fingerId, EngineInput.GetTouch(0).phase));

        w.Input.SetTouches((3, new Vector2(15, 10)));
        w.Frame();
        Assert.Equal(TouchPhase.Moved, EngineInput.GetTouch(0).phase);
        Assert.Equal(new Vector2(5, 0), EngineInput.GetTouch(0).deltaPosition);

        // The touches stay set until they are replaced, so this frame samples the same point
        // again.
        w.Frame();
        Assert.Equal(TouchPhase.Stationary, EngineInput.GetTouch(0).phase);

        w.Input.SetTouches();
        w.Frame();
        // A lifted finger is still listed for one frame, so that game code can see it end, and is
        // gone in the next.
        Assert.Equal(1, EngineInput.touchCount);
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).phase);
        w.Frame();
        Assert.Equal(0, EngineInput.touchCount);
    }

    [Fact]
    public void PadStickDrivesTheAxesPastItsDeadZone()
    {
        using var w = new TestWorld();
        var pad = new PadSource();
        w.World.Input.Source = pad;
        pad.x = 0.1f;
        w.Frame();
        // A deflection of 0.1 lies inside the dead zone and reads as exactly zero.
        Assert.Equal(0f, EngineInput.GetAxisRaw("Horizontal"));
        pad.x = -0.6f;
        w.Frame();
        // Past the dead zone the raw axis gives only the direction, so -0.6 reads as a full -1.
        Assert.Equal(-1f, EngineInput.GetAxisRaw("Horizontal"));
    }

    private sealed class PadSource : IInputSource
    {
        public float x;
        /// <summary>
        /// Called by the input system for a frame it owns, and fills in just the pad part of it.
        /// </summary>
        public void Fill(InputFrame f)
        {
            f.PadConnected = true;
            f.PadAxes[(int)PadAxis.LeftX] = x;
        }
    }
}
