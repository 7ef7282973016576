/*
 * Checks where in the frame a coroutine resumes for each kind of yield, and what ends it. Most
 * tests start a routine on a Runner, step frames and compare log entries: Mark writes
 * "name@frame", while a PhaseProbe on the same object writes F, U and L with the frame number for
 * the fixed, normal and late updates. FrameSlice joins both kinds for one frame, so a routine's
 * place between the phases can be read off directly. A routine runs up to its first yield inside
 * StartCoroutine, so marks made before any frame carry frame 0.
 */
using System.Collections;
using Empina.Engine.Core;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Hands the world over to the caller, which must dispose it. The tests do so with "using var _
    /// = w", because a variable made by taking a tuple apart cannot itself be declared with using.
    /// </summary>
    private static (TestWorld w, Runner runner) WorldWithRunner(double frameStep = 1.0 / 60.0)
    {
        var w = new TestWorld(frameStep);
        var go = w.Create("runner");
        go.AddComponent<PhaseProbe>();
        return (w, go.AddComponent<Runner>());
    }

    /// <summary>
    /// Uses the static Time and the static TestWorld.Note, so iterators can call it without being
    /// handed the world.
    /// </summary>
    private static void Mark(string what) => TestWorld.Note($"{what}@{Time.frameCount}");

    /// <summary>The log entries of one frame, phases and routine marks alike.</summary>
    private static List<string> FrameSlice(TestWorld w, int frame) =>
        w.Log.Where(e => e.EndsWith("@" + frame) || e == "F" + frame || e == "U" + frame || e == "L" + frame).ToList();

    /// <summary>
    /// Marks before it yields, so the first mark falls inside StartCoroutine and n full frames give
    /// n + 1 marks.
    /// </summary>
    private static IEnumerator Forever(string name)
    {
        while (true)
        {
            Mark(name);
            yield return null;
        }
    }

    [Fact]
    public void YieldNullResumesAfterTheUpdatesOfEachFollowingFrame()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        // One frame is run first, so the mark made by StartCoroutine carries frame 1 and is easy
        // to tell from those of frames 2 and 3.
        w.Frame();
        runner.StartCoroutine(Forever("R"));
        Assert.Equal(new[] { "R@1" }, w.Entries("R@"));
        w.Frames(2);
        Assert.Equal(new[] { "F2", "U2", "R@2", "L2" }, FrameSlice(w, 2));
        Assert.Equal(new[] { "F3", "U3", "R@3", "L3" }, FrameSlice(w, 3));
    }

    [Fact]
    public void DeactivatingOrDestroyingTheObjectEndsItsRoutinesButDisablingTheComponentDoesNot()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        var co = runner.StartCoroutine(Forever("R"));
        w.Frame();
        runner.enabled = false;
        w.Frames(2);
        // One mark from the start, one from the first frame and two more while the component is
        // disabled.
        Assert.Equal(4, w.Entries("R@").Count);
        Assert.False(co.IsDone);

        runner.gameObject.SetActive(false);
        Assert.True(co.IsDone);
        // Activating the object again must not revive the ended routine, so the count stays at 4.
        runner.gameObject.SetActive(true);
        w.Frames(2);
        Assert.Equal(4, w.Entries("R@").Count);

        var again = runner.StartCoroutine(Forever("S"));
        EngineObject.Destroy(runner.gameObject);
        w.Frame();
        Assert.True(again.IsDone);
        // Counted after the frame that carries out the destruction, since the routine may still
        // run in it.
        var count = w.Entries("S@").Count;
        w.Frames(2);
        Assert.Equal(count, w.Entries("S@").Count);
    }

    [Fact]
    public void DeactivatingAParentEndsTheRoutinesOfItsChildren()
    {
        using var w = new TestWorld();
        var parent = w.Create("parent");
        var runner = w.Create("child", parent).AddComponent<Runner>();
        var co = runner.StartCoroutine(Forever("R"));
        parent.SetActive(false);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void StopCoroutineAndStopAllEndOnlyWhatTheyName()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        var a = runner.StartCoroutine(Forever("A"));
        var b = runner.StartCoroutine(Forever("B"));
        // Stopped before any frame, so A has only its starting mark, while B has that and the one
        // from frame 1.
        runner.StopCoroutine(a);
        w.Frame();
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        Assert.Single(w.Entries("A@"));
        Assert.Equal(2, w.Entries("B@").Count);
        runner.StopAllCoroutines();
        Assert.True(b.IsDone);
    }

    [Fact]
    public void StartingOnAnInactiveObjectReturnsAFinishedRoutineAndRunsNothing()
    {
        using var w = new TestWorld();
        w.World.CaptureLog = true;
        var go = w.Create("off");
        var runner = go.AddComponent<Runner>();
        go.SetActive(false);
        // The call still returns a handle, already done, so callers can read IsDone without a null
        // check. The body is not entered, not even up to its first yield.
        var co = runner.StartCoroutine(Forever("R"));
        Assert.True(co.IsDone);
        Assert.Empty(w.Entries("R@"));
        Assert.Contains(w.World.LogLines, l => l.Contains("inactive"));
    }

    /// <summary>
    /// The wait is passed as a plain object, so one helper serves the different yield instructions.
    /// </summary>
    private static IEnumerator WaitThenMark(object wait, string name)
    {
        yield return wait;
        Mark(name);
    }

    [Fact]
    public void WaitForSecondsUsesGameTimeAndWaitForSecondsRealtimeKeepsGoingWhilePaused()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        runner.StartCoroutine(WaitThenMark(new WaitForSeconds(0.5f), "game"));
        runner.StartCoroutine(WaitThenMark(new WaitForSecondsRealtime(0.5f), "real"));
        // 29 frames make about 0.483 s, just short of the wait; the thirtieth completes 0.5 s on
        // both clocks.
        w.Frames(29);
        Assert.Empty(w.Entries("game@"));
        w.Frame();
        Assert.Equal(new[] { "game@30" }, w.Entries("game@"));
        Assert.Equal(new[] { "real@30" }, w.Entries("real@"));

        w.Time.timeScale = 0f;
        runner.StartCoroutine(WaitThenMark(new WaitForSeconds(0.25f), "paused-game"));
        runner.StartCoroutine(WaitThenMark(new WaitForSecondsRealtime(0.25f), "paused-real"));
        w.Frames(60);
        Assert.Empty(w.Entries("paused-game@"));
        // Started at frame 30, 0.25 s of real time is 15 frames, hence 45. Game time stands still,
        // so the other wait stays open for all 60 frames.
        Assert.Equal(new[] { "paused-real@45" }, w.Entries("paused-real@"));
    }

    [Fact]
    public void WaitForSecondsFollowsTheTimeScale()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        w.Time.timeScale = 0.5f;
        runner.StartCoroutine(WaitThenMark(new WaitForSeconds(0.25f), "slow"));
        // At half speed, 0.25 s of game time takes 0.5 s of frames, which is 30 frames of 1/60 s.
        w.Frames(40);
        Assert.Equal(new[] { "slow@30" }, w.Entries("slow@"));
    }

    /// <summary>
    /// The frame is the wait divided by the frame length, such as 2.2 / 0.02 = 110; a wait shorter
    /// than a frame, 0.01 s, ends in frame 1. Values like 1.2f lie slightly above the decimal, and
    /// that excess must not cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 0.1f, 6)]
    [InlineData(1.0 / 60.0, 0.3f, 18)]
    [InlineData(1.0 / 60.0, 1.2f, 72)]
    [InlineData(1.0 / 60.0, 0.01f, 1)]
    [InlineData(0.02, 0.1f, 5)]
    [InlineData(0.02, 2.2f, 110)]
    [InlineData(0.1, 0.7f, 7)]
    public void WaitsOfDecimalLengthResumeOnTheFrameTheyEndInGameAndRealTime(double frameStep, float seconds, int frames)
    {
        var (w, runner) = WorldWithRunner(frameStep);
        using var _ = w;
        runner.StartCoroutine(WaitThenMark(new WaitForSeconds(seconds), "game"));
        runner.StartCoroutine(WaitThenMark(new WaitForSecondsRealtime(seconds), "real"));
        // Two spare frames let a late resume appear as a wrong frame number instead of a missing
        // entry.
        w.Frames(frames + 2);
        Assert.Equal(new[] { $"game@{frames}" }, w.Entries("game@"));
        Assert.Equal(new[] { $"real@{frames}" }, w.Entries("real@"));
    }

    [Fact]
    public void WaitForFixedUpdateResumesInsideTheNextFixedStepAfterTheFixedUpdates()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        bool inFixed = false;
        IEnumerator R()
        {
            yield return WaitForFixedUpdate.Instance;
            // Read inside the routine, since the flag has to be sampled while the step is running
            // and not after the frames are done.
            inFixed = Time.inFixedTimeStep;
            Mark("fixed");
            yield return WaitForFixedUpdate.Instance;
            Mark("fixed2");
        }
        runner.StartCoroutine(R());
        // 1/60 frames with 0.02 steps: no step in frame 1, one step in frames 2 and 3.
        w.Frames(3);
        Assert.True(inFixed);
        Assert.DoesNotContain(FrameSlice(w, 1), e => e.StartsWith("fixed"));
        // 2/60 = 0.033 s passes the 0.02 s mark and 3/60 = 0.05 s passes 0.04 s, so each of these
        // frames holds one step. The mark sits after F and before U.
        Assert.Equal(new[] { "F2", "fixed@2", "U2", "L2" }, FrameSlice(w, 2));
        Assert.Equal(new[] { "F3", "fixed2@3", "U3", "L3" }, FrameSlice(w, 3));
    }

    private sealed class WaitsFromFixedUpdate : Behaviour
    {
        /// <summary>
        /// FixedUpdate runs twice in the test's single frame; without this flag the second step
        /// would start another routine and double the marks.
        /// </summary>
        private bool _started;
        public override void FixedUpdate()
        {
            if (_started) return;
            _started = true;
            StartCoroutine(R());
        }

        private static IEnumerator R()
        {
            Mark("before");
            yield return WaitForFixedUpdate.Instance;
            Mark("after");
        }
    }

    [Fact]
    public void WaitForFixedUpdateYieldedFromFixedUpdateResumesAfterThatSameStep()
    {
        // Two fixed steps in one frame: the routine must resume in the first, not wait for the second.
        using var w = new TestWorld(frameStep: 0.04);
        var go = w.Create("fixer");
        go.AddComponent<WaitsFromFixedUpdate>();
        w.Frame();
        Assert.Equal(1, w.Time.frameCount);
        Assert.Equal(new[] { "before@1", "after@1" }, w.Log);
        // Confirms that the 0.04 s frame really held two steps of 0.02 s.
        Assert.Equal(2, w.Time.fixedStepCount);
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterTheLateUpdatesOfTheSameFrame()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        IEnumerator R()
        {
            yield return WaitForEndOfFrame.Instance;
            Mark("end");
            // Yielded while frame 1 is already ending, so it must wait for the end of frame 2 and
            // not resume again at once.
            yield return WaitForEndOfFrame.Instance;
            Mark("end-again");
        }
        runner.StartCoroutine(R());
        w.Frames(2);
        // Frame 1 has no F entry because its 1/60 s is shorter than a fixed step.
        Assert.Equal(new[] { "U1", "L1", "end@1" }, FrameSlice(w, 1));
        Assert.Equal(new[] { "F2", "U2", "L2", "end-again@2" }, FrameSlice(w, 2));
    }

    [Fact]
    public void WaitUntilAndWaitWhileAreCheckedOnceAFrameAfterTheUpdates()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        int calls = 0;
        bool open = false;
        runner.StartCoroutine(WaitThenMark(new WaitUntil(() => { calls++; return open; }), "until"));
        runner.StartCoroutine(WaitThenMark(new WaitWhile(() => !open), "while"));
        w.Frames(3);
        Assert.Empty(w.Entries("until@"));
        // One check for each frame; starting the routine does not evaluate the condition, or the
        // count would be 4.
        Assert.Equal(3, calls);

        open = true;
        w.Frame();
        Assert.Equal(new[] { "F4", "U4", "until@4", "while@4", "L4" }, FrameSlice(w, 4));
        w.Frames(3);
        // The fourth check, in frame 4, found the condition true. The count then stays put, so a
        // finished wait is no longer polled.
        Assert.Equal(4, calls);
    }

    [Fact]
    public void NestedEnumeratorRunsInlineAndTheOuterGoesOnTheMomentItEnds()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        IEnumerator Inner()
        {
            Mark("inner-start");
            yield return null;
            Mark("inner-end");
        }
        IEnumerator Outer()
        {
            Mark("outer-start");
            // Yielding a bare enumerator, without StartCoroutine, makes it part of this routine:
            // Inner's first lines run at once, still in frame 0.
            yield return Inner();
            Mark("outer-after");
            yield return null;
            Mark("outer-end");
        }
        runner.StartCoroutine(Outer());
        w.Frames(3);
        // inner-end and outer-after share frame 1, so returning to the outer routine costs no
        // frame. Fixed updates are dropped because they don't matter here, and nine entries reach
        // to the end of frame 2.
        Assert.Equal(new[] { "outer-start@0", "inner-start@0", "U1", "inner-end@1", "outer-after@1", "L1", "U2", "outer-end@2", "L2" },
            w.Log.Where(e => !e.StartsWith('F')).Take(9));
    }

    [Fact]
    public void YieldingAnotherRoutineResumesTheWaiterInTheFrameTheOtherEnds()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        var worker = w.Create("worker").AddComponent<Runner>();
        IEnumerator Work()
        {
            yield return null;
            yield return null;
            Mark("work-done");
        }
        Coroutine? handle = null;
        IEnumerator Waiter()
        {
            // The work runs on a different object, so the wait crosses from one behaviour's
            // routines to another's.
            handle = worker.StartCoroutine(Work());
            yield return handle;
            Mark("waiter-resumed");
        }
        runner.StartCoroutine(Waiter());
        w.Frames(4);
        Assert.True(handle!.IsDone);
        // The two null yields put work-done in frame 2. The waiter follows in the same frame and
        // before L2, although it was started before the work.
        Assert.Equal(new[] { "F2", "U2", "work-done@2", "waiter-resumed@2", "L2" }, FrameSlice(w, 2));
    }

    [Fact]
    public void YieldingAFinishedRoutineDoesNotWait()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        IEnumerator Instant() { Mark("instant"); yield break; }
        IEnumerator Waiter()
        {
            // Instant finishes inside StartCoroutine, so the yielded handle is already done and
            // the waiter goes on without a frame; both marks carry frame 0.
            yield return runner.StartCoroutine(Instant());
            Mark("after");
        }
        runner.StartCoroutine(Waiter());
        Assert.Equal(new[] { "instant@0", "after@0" }, w.Log);
    }

    [Fact]
    public void ExceptionInARoutineEndsOnlyThatRoutineAndIsLogged()
    {
        var (w, runner) = WorldWithRunner();
        using var _ = w;
        w.World.CaptureLog = true;
        IEnumerator Bad()
        {
            // Moves the throw into frame 1, so it happens while the world is running the routines
            // and not inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var bad = runner.StartCoroutine(Bad());
        var good = runner.StartCoroutine(Forever("G"));
        w.Frames(3);
        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        // One mark from the start and three from the frames: the failure of the routine started
        // before it costs this one no turn.
        Assert.Equal(4, w.Entries("G@").Count);
        Assert.Single(w.World.LogLines, l => l.Contains("routine broke"));
    }
}
