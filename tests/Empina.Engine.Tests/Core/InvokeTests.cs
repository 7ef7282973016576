/*
 * Checks the calls a behaviour schedules by method name with Invoke and InvokeRepeating, and how
 * they end. Each test adds a Runner to a TestWorld, schedules its Tick, steps whole frames and
 * then compares the frame numbers Tick wrote to the log, or its ticks counter. The expected
 * numbers follow from delay divided by frame length, so a changed frame step changes them too.
 */
using Empina.Engine.Core;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class InvokeTests
{
    /// <summary>
    /// Cuts the four letters of "Tick" off each entry and parses the rest as the frame number, so
    /// an entry in another form makes the parse throw.
    /// </summary>
    private static int[] TickFrames(TestWorld w) => w.Entries("Tick").Select(e => int.Parse(e[4..])).ToArray();

    [Fact]
    public void InvokeCallsOnceAfterTheDelayInGameTime()
    {
        using var w = new TestWorld();
        var r = w.Create("r").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Tick), 0.5f);
        Assert.True(r.IsInvoking(nameof(Runner.Tick)));
        // 0.5 s is 30 frames of 1/60 s. Running 90 leaves room for a wrongly repeated call to
        // show.
        w.Frames(90);
        Assert.Equal(new[] { 30 }, TickFrames(w));
        Assert.False(r.IsInvoking(nameof(Runner.Tick)));
        Assert.False(r.IsInvoking());
    }

    /// <summary>
    /// First case: 0.1 s / 0.02 s = frame 5, then every 0.2 s / 0.02 s = 10 frames. Floats such as
    /// 0.1f lie slightly above the decimal value, so a bare comparison of times could be a frame
    /// late.
    /// </summary>
    [Theory]
    [InlineData(0.02, 0.1f, 0.2f, new[] { 5, 15, 25 })]
    [InlineData(0.1, 0.3f, 0.7f, new[] { 3, 10, 17 })]
    public void DecimalDelaysAndRatesLandOnTheFrameTheyEnd(double frameStep, float delay, float rate, int[] frames)
    {
        using var w = new TestWorld(frameStep);
        var r = w.Create("r").AddComponent<Runner>();
        r.InvokeRepeating(nameof(Runner.Tick), delay, rate);
        // One frame beyond the last expected call, but short of the next repeat.
        w.Frames(frames[^1] + 1);
        Assert.Equal(frames, TickFrames(w));
    }

    [Fact]
    public void InvokeWithNoDelayWaitsForTheNextFrame()
    {
        using var w = new TestWorld();
        var r = w.Create("r").AddComponent<Runner>();
        w.Frames(3);
        // Three frames have passed, so a zero delay must give frame 4 and not a call from within
        // Invoke.
        r.Invoke(nameof(Runner.Tick), 0f);
        Assert.Equal(0, r.ticks);
        w.Frame();
        Assert.Equal(new[] { 4 }, TickFrames(w));
    }

    [Fact]
    public void InvokeRepeatingCallsAtTheRateUntilCancelled()
    {
        using var w = new TestWorld();
        var r = w.Create("r").AddComponent<Runner>();
        r.InvokeRepeating(nameof(Runner.Tick), 0.25f, 0.5f);
        // 0.25 s is 15 frames and 0.5 s is 30, which gives 15, 45, 75 and 105. The next call would
        // be due at 135, inside the 60 frames run after the cancel.
        w.Frames(120);
        Assert.Equal(new[] { 15, 45, 75, 105 }, TickFrames(w));
        Assert.True(r.IsInvoking(nameof(Runner.Tick)));

        r.CancelInvoke(nameof(Runner.Tick));
        Assert.False(r.IsInvoking(nameof(Runner.Tick)));
        w.Frames(60);
        Assert.Equal(4, r.ticks);
    }

    [Fact]
    public void CancelInvokeWithoutANameCancelsEveryCallOfThatBehaviourOnly()
    {
        using var w = new TestWorld();
        var a = w.Create("a").AddComponent<Runner>();
        var b = w.Create("b").AddComponent<Runner>();
        a.InvokeRepeating(nameof(Runner.Tick), 0.1f, 0.1f);
        a.Invoke(nameof(Runner.Tick), 0.2f);
        b.InvokeRepeating(nameof(Runner.Tick), 0.1f, 0.1f);
        // Drops both the repeating and the single call of a, while b keeps its call to a method of
        // the same name.
        a.CancelInvoke();
        Assert.False(a.IsInvoking());
        Assert.True(b.IsInvoking());
        w.Frames(30);
        Assert.Equal(0, a.ticks);
        Assert.True(b.ticks >= 4);
    }

    [Fact]
    public void DeactivatingTheObjectCancelsItsCallsButDisablingTheComponentDoesNot()
    {
        using var w = new TestWorld();
        var r = w.Create("r").AddComponent<Runner>();
        r.InvokeRepeating(nameof(Runner.Tick), 0f, 1f / 6f);
        r.enabled = false;
        w.Frames(30);
        // Due times of 0, 1/6, 2/6 and 3/6 s give four ticks in 30 frames. Counting each repeat
        // from the frame the last one ran in would give only frames 1, 11 and 21.
        Assert.True(r.ticks >= 4);

        r.gameObject.SetActive(false);
        Assert.False(r.IsInvoking());
        int before = r.ticks;
        // Reactivating must not bring the cancelled calls back.
        r.gameObject.SetActive(true);
        w.Frames(30);
        Assert.Equal(before, r.ticks);
    }

    [Fact]
    public void DestroyingTheObjectEndsItsCalls()
    {
        using var w = new TestWorld();
        var r = w.Create("r").AddComponent<Runner>();
        r.InvokeRepeating(nameof(Runner.Tick), 0.1f, 0.1f);
        EngineObject.Destroy(r.gameObject);
        w.Frames(30);
        Assert.Equal(0, r.ticks);
    }

    [Fact]
    public void UnknownMethodIsLoggedAndNotScheduled()
    {
        using var w = new TestWorld();
        w.World.CaptureLog = true;
        var r = w.Create("r").AddComponent<Runner>();
        r.Invoke("NoSuchMethod", 0f);
        Assert.False(r.IsInvoking("NoSuchMethod"));
        Assert.Contains(w.World.LogLines, l => l.Contains("NoSuchMethod"));
    }

    private sealed class PrivateTarget : Behaviour
    {
        public int calls;
        /// <summary>
        /// Reached only through the string "Honk", so a rename would compile and break the test at
        /// run time.
        /// </summary>
        private void Honk() => calls++;
    }

    [Fact]
    public void PrivateMethodsCanBeCalledByName()
    {
        using var w = new TestWorld();
        var t = w.Create("t").AddComponent<PrivateTarget>();
        t.Invoke("Honk", 0f);
        w.Frame();
        Assert.Equal(1, t.calls);
    }
}
