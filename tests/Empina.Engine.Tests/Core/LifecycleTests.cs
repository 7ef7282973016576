/*
 * Checks which lifecycle messages a behaviour gets, in what order, and when it gets none. Recorder
 * components write "name.Message" entries to the world's log, and the tests step frames and
 * compare that log with the expected sequence. Waking happens at once when a component is added to
 * an active object or its object is activated, while Start and the update phases come with frames.
 * Small private behaviours provoke the special cases: adding objects in the middle of a frame,
 * deactivating during Awake and throwing.
 */
using Empina.Engine.Core;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void MessagesArriveInOrderFromAwakeToDestroy()
    {
        // A 0.02 s frame with a 0.02 s fixed step gives exactly one fixed step per frame.
        using var w = new TestWorld(frameStep: 0.02);
        var go = w.Create("bike");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "bike.Awake", "bike.OnEnable" }, w.Log);

        w.Frames(2);
        // Destroy only marks the object. The third frame still delivers all its updates, and
        // OnDisable and OnDestroy follow after LateUpdate.
        EngineObject.Destroy(go);
        w.Frame();

        Assert.Equal(new[]
        {
            "bike.Awake", "bike.OnEnable",
            "bike.Start", "bike.FixedUpdate", "bike.Update", "bike.LateUpdate",
            "bike.FixedUpdate", "bike.Update", "bike.LateUpdate",
            "bike.FixedUpdate", "bike.Update", "bike.LateUpdate", "bike.OnDisable", "bike.OnDestroy",
        }, w.Log);
    }

    [Fact]
    public void ComponentsAddedWhileInactiveWakeWhenTheObjectIsActivated()
    {
        using var w = new TestWorld();
        var parent = w.Create("parent");
        var child = w.Create("child", parent);
        parent.SetActive(false);
        // The child is active itself but sits under an inactive parent, which is enough to hold
        // back Awake.
        child.AddComponent<Recorder>();
        w.Frames(2);
        Assert.Empty(w.Log);

        parent.SetActive(true);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, w.Log);
        w.Frame();
        // This is the third frame: 3/60 = 0.05 s passes the 0.04 s mark, so it holds a fixed step.
        // Changing the number of frames run before it can remove the FixedUpdate entry.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.Start", "child.FixedUpdate", "child.Update", "child.LateUpdate" }, w.Log);
    }

    [Fact]
    public void NeverWokenBehaviourGetsNoDestroyMessage()
    {
        using var w = new TestWorld();
        var go = w.Create("sleeper");
        // Must come before AddComponent, or the recorder would wake at once and later be owed its
        // OnDestroy.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        EngineObject.Destroy(go);
        w.Frame();
        // An engine object converts to false once it is destroyed, though the C# reference is not
        // null.
        Assert.False(go);
        Assert.Empty(w.Log);
    }

    [Fact]
    public void StartRunsOnceEvenAfterDisableAndEnable()
    {
        using var w = new TestWorld();
        var r = w.Create("r").AddComponent<Recorder>();
        w.Frame();
        r.enabled = false;
        r.enabled = true;
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        w.Frame();
        Assert.Single(w.Entries("r.Start"));
        Assert.Single(w.Entries("r.Awake"));
        // One OnEnable from adding the component, one from enabling it again and one from
        // reactivating the object; the two OnDisable entries come from the steps between.
        Assert.Equal(3, w.Entries("r.OnEnable").Count);
        Assert.Equal(2, w.Entries("r.OnDisable").Count);
    }

    [Fact]
    public void DisabledBehaviourGetsNoStartOrUpdatesUntilEnabled()
    {
        using var w = new TestWorld(frameStep: 0.02);
        var go = w.Create("off");
        // Sleeping while it is set up, the recorder can be disabled before it wakes. Awake then
        // depends on the object alone, whereas OnEnable also needs the component to be enabled.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.enabled = false;
        go.SetActive(true);
        w.Frames(3);
        Assert.Equal(new[] { "off.Awake" }, w.Log);

        r.enabled = true;
        w.Frame();
        Assert.Equal(new[] { "off.Awake", "off.OnEnable", "off.Start", "off.FixedUpdate", "off.Update", "off.LateUpdate" }, w.Log);

        r.enabled = false;
        w.Frames(2);
        Assert.Equal("off.OnDisable", w.Log[^1]);
    }

    [Fact]
    public void DisabledBeforeItsFirstFrameStartsOnTheFrameItIsEnabledAgain()
    {
        using var w = new TestWorld();
        var r = w.Create("late").AddComponent<Recorder>();
        // Disabled after waking but before any frame, so Start is still outstanding and must wait
        // for the next enabled frame.
        r.enabled = false;
        w.Frames(2);
        Assert.Empty(w.Entries("late.Start"));
        r.enabled = true;
        w.Frame();
        // FixedUpdate is filtered out because whether a step falls in this frame depends on
        // timing; the point is that Start precedes Update.
        Assert.Equal(new[] { "late.Start", "late.Update" }, w.Log.Where(e => e is "late.Start" or "late.Update").ToArray());
    }

    /// <summary>Adds a recorded behaviour from one phase of the first frame.</summary>
    private sealed class Spawner : Behaviour
    {
        public string phase = "";
        /// <summary>
        /// Allows a single spawn. Without it the matching phase would add another object on each
        /// call, twice a frame for the fixed phase.
        /// </summary>
        private bool _done;
        private void Spawn(string now)
        {
            if (_done || now != phase) return;
            _done = true;
            new GameObject("spawned").AddComponent<Recorder>();
        }
        public override void FixedUpdate() => Spawn("fixed");
        public override void Update() => Spawn("update");
        public override void LateUpdate() => Spawn("late");
    }

    /// <summary>
    /// An object added in the first fixed step starts before that frame's Update, but gets no
    /// FixedUpdate from the second step. One added in Update or LateUpdate waits for the next frame
    /// to start.
    /// </summary>
    [Theory]
    [InlineData("fixed", new[] { "spawned.Awake", "spawned.OnEnable", "spawned.Start", "spawned.Update", "spawned.LateUpdate" })]
    [InlineData("update", new[] { "spawned.Awake", "spawned.OnEnable" })]
    [InlineData("late", new[] { "spawned.Awake", "spawned.OnEnable" })]
    public void BehaviourAddedDuringAFrameGetsNoPhaseCallsBeforeItsStart(string phase, string[] firstFrame)
    {
        // Two fixed steps per frame, so one added in the first step could be stepped in the second.
        using var w = new TestWorld(frameStep: 0.04);
        var go = w.Create("spawner");
        go.SetActive(false);
        go.AddComponent<Spawner>().phase = phase;
        go.SetActive(true);
        w.Frame();
        Assert.Equal(firstFrame, w.Log);
        w.Frame();
        // Whichever phase added it, Start must be the first entry after the two waking messages.
        Assert.Equal("spawned.Start", w.Log.First(e => e != "spawned.Awake" && e != "spawned.OnEnable"));
        // Both entries belong to the second frame; a third would mean the object was stepped
        // before its Start.
        Assert.Equal(2, w.Entries("spawned.FixedUpdate").Count);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenFirstAndStopsTheirUpdates()
    {
        using var w = new TestWorld();
        var parent = w.Create("parent");
        parent.AddComponent<Recorder>();
        var child = w.Create("child", parent);
        child.AddComponent<Recorder>();
        w.Frame();
        w.Log.Clear();

        parent.SetActive(false);
        // Children are told before their parent, the reverse of the order in which they were
        // created here.
        Assert.Equal(new[] { "child.OnDisable", "parent.OnDisable" }, w.Log);
        // Deactivating a parent leaves the child's own flag alone and changes only its effective
        // state.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        w.Frames(2);
        Assert.Equal(2, w.Log.Count);
    }

    private sealed class DeactivatesItselfInAwake : Behaviour
    {
        /// <summary>
        /// Turns the object off while its components are still being woken.
        /// </summary>
        public override void Awake() => gameObject.SetActive(false);
    }

    [Fact]
    public void ObjectDeactivatedByAnEarlierAwakeDoesNotWakeItsLaterComponents()
    {
        using var w = new TestWorld();
        var go = w.Create("shy");
        go.SetActive(false);
        // Added ahead of the Recorder on purpose: components wake in the order they were added, so
        // the object is already off when the Recorder's turn comes.
        go.AddComponent<DeactivatesItselfInAwake>();
        go.AddComponent<Recorder>();
        go.SetActive(true);
        Assert.False(go.activeSelf);
        Assert.Empty(w.Log);
    }

    [Fact]
    public void ExceptionInOneBehaviourIsLoggedAndOthersStillUpdate()
    {
        using var w = new TestWorld();
        w.World.CaptureLog = true;
        w.Create("bad").AddComponent<Throws>();
        w.Create("good").AddComponent<Recorder>();
        w.Frames(2);
        Assert.Equal(2, w.Entries("good.Update").Count);
        // Two messages for two frames: a behaviour that throws is not switched off but called
        // again in the next frame.
        Assert.Equal(2, w.World.LogLines.Count(l => l.Contains("boom")));
    }

    private sealed class Throws : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The two cases lie just beyond the ends of the range; 31 is then accepted, on the same
    /// object, as the highest layer.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void LayerOutsideTheRangeIsRefused(int layer)
    {
        using var w = new TestWorld();
        var go = w.Create("x");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = layer);
        go.layer = 31;
        Assert.Equal(31, go.layer);
    }
}
