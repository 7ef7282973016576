/*
 * Pins down when destruction takes effect and what is left afterwards. Destroy only marks its
 * target; the removal, with OnDisable and OnDestroy, comes at the end of the frame or after the
 * given delay. The tests therefore look at an object both before and after w.Frame(), and read the
 * order of messages from the world's log, which Recorder components write. A destroyed object
 * converts to false although the C# reference is still set.
 */
using Empina.Engine.Core;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class DestroyTests
{
    /// <summary>Destroys a target in its Update and reports what it sees afterwards in the same frame.</summary>
    private sealed class Destroyer : Behaviour
    {
        public EngineObject? target;
        public bool aliveInUpdate, aliveInLate, foundInLate;

        public override void Update()
        {
            // Acts in frame 2 only, so that the victim has lived through a complete frame first.
            if (target == null || Time.frameCount != 2) return;
            Destroy(target);
            // Stores the object's conversion to bool, which must still be true straight after
            // Destroy.
            aliveInUpdate = target;
        }

        public override void LateUpdate()
        {
            if (target == null || Time.frameCount != 2) return;
            aliveInLate = target;
            foundInLate = GameObject.Find("victim") != null;
        }
    }

    [Fact]
    public void DestroyedObjectStaysUntilTheEndOfTheFrameThenIsGoneWithItsChildren()
    {
        using var w = new TestWorld();
        var victim = w.Create("victim");
        victim.AddComponent<Recorder>();
        var child = w.Create("child", victim);
        child.AddComponent<Recorder>();
        var d = w.Create("destroyer").AddComponent<Destroyer>();
        d.target = victim;
        w.Frame();
        // Drops the messages of the first frame, so the log checked below begins with the frame of
        // the destruction.
        w.Log.Clear();

        w.Frame();
        Assert.True(d.aliveInUpdate);
        Assert.True(d.aliveInLate);
        Assert.True(d.foundInLate);
        Assert.Contains("victim.LateUpdate", w.Log);

        Assert.False(victim);
        Assert.False(child);
        Assert.False(victim.transform);
        Assert.False(victim.GetComponent<Recorder>());
        Assert.Null(GameObject.Find("victim"));
        Assert.Null(GameObject.Find("child"));
        Assert.DoesNotContain(victim, w.World.ActiveScene.GetRootGameObjects());
        // All OnDisable messages come before the first OnDestroy, and in both rounds the child
        // goes before its parent.
        Assert.Equal(new[] { "child.OnDisable", "victim.OnDisable", "child.OnDestroy", "victim.OnDestroy" },
            w.Log.Where(e => e.EndsWith("OnDisable") || e.EndsWith("OnDestroy")));

        w.Frames(2);
        // SkipWhile drops everything before the victim's OnDestroy, so an Update logged later
        // would be caught. The same check is used for components below.
        Assert.DoesNotContain("victim.Update", w.Log.SkipWhile(e => e != "victim.OnDestroy"));
    }

    [Fact]
    public void DestroyingAChildDetachesItFromItsParent()
    {
        using var w = new TestWorld();
        var parent = w.Create("parent");
        var child = w.Create("child", parent);
        EngineObject.Destroy(child);
        // The child remains attached until the frame ends.
        Assert.Equal(1, parent.transform.childCount);
        w.Frame();
        Assert.Equal(0, parent.transform.childCount);
        Assert.True(parent);
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyThatComponent()
    {
        using var w = new TestWorld();
        var go = w.Create("bike");
        var rec = go.AddComponent<Recorder>();
        var runner = go.AddComponent<Runner>();
        // The repeating call belongs to the sibling component and must survive the removal of the
        // recorder.
        runner.InvokeRepeating(nameof(Runner.Tick), 0f, 0.1f);
        w.Frame();
        w.Log.Clear();

        EngineObject.Destroy(rec);
        Assert.Same(rec, go.GetComponent<Recorder>());
        w.Frame();
        // The component still gets its full round of updates in the frame it is destroyed in, and
        // its closing messages come after them.
        Assert.Equal(new[] { "bike.FixedUpdate", "bike.Update", "bike.LateUpdate", "bike.OnDisable", "bike.OnDestroy" },
            w.Log.Where(e => e.StartsWith("bike.")));
        Assert.False(rec);
        Assert.True(go);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Same(runner, go.GetComponent<Runner>());
        Assert.True(runner.IsInvoking());

        w.Frames(2);
        Assert.DoesNotContain("bike.Update", w.Log.SkipWhile(e => e != "bike.OnDestroy"));
    }

    [Fact]
    public void DestroyedComponentStaysDeadWhenSomethingStillEnablesIt()
    {
        using var w = new TestWorld();
        var rec = w.Create("stale").AddComponent<Recorder>();
        // Disabled beforehand so that setting enabled to true later is a real change, which could
        // wrongly bring the dead component back into the update loop.
        rec.enabled = false;
        EngineObject.Destroy(rec);
        w.Frame();
        w.Log.Clear();

        rec.enabled = true;
        w.Frames(2);
        Assert.Empty(w.Log);
    }

    /// <summary>
    /// A game object cannot exist without its transform, so the request is refused with a log line
    /// and the object lives on. CaptureLog has to be on for that line to be readable here.
    /// </summary>
    [Fact]
    public void DestroyingTheTransformIsRefused()
    {
        using var w = new TestWorld();
        w.World.CaptureLog = true;
        var go = w.Create("x");
        EngineObject.Destroy(go.transform);
        w.Frame();
        Assert.True(go);
        Assert.Contains(w.World.LogLines, l => l.Contains("transform"));
    }

    /// <summary>
    /// The frame count is the delay divided by the step, such as 0.5 s at 1/60 s = 30, and the
    /// object must survive the frame before. As a float, 0.3 is slightly more than 0.3, yet the
    /// last row still expects frame 3.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 0.5f, 30)]
    [InlineData(0.02, 0.1f, 5)]
    [InlineData(0.1, 0.3f, 3)]
    public void DestroyWithADelayWaitsThatMuchGameTime(double frameStep, float delay, int frames)
    {
        using var w = new TestWorld(frameStep);
        var go = w.Create("timed");
        go.AddComponent<Recorder>();
        EngineObject.Destroy(go, delay);
        w.Frames(frames - 1);
        Assert.True(go);
        w.Frame();
        Assert.False(go);
        Assert.Equal("timed.OnDestroy", w.Log[^1]);
    }

    /// <summary>
    /// Covers a repeat within the same frame as well as a call on an object that is already gone.
    /// </summary>
    [Fact]
    public void DestroyingTwiceSendsTheMessagesOnce()
    {
        using var w = new TestWorld();
        var go = w.Create("twice");
        go.AddComponent<Recorder>();
        EngineObject.Destroy(go);
        EngineObject.Destroy(go);
        w.Frame();
        EngineObject.Destroy(go);
        w.Frame();
        Assert.Single(w.Entries("twice.OnDestroy"));
    }

    /// <summary>
    /// The conversion to bool must accept a null reference, so callers can test both cases with one
    /// expression.
    /// </summary>
    [Fact]
    public void NullReferenceAndDestroyedObjectBothReadAsFalse()
    {
        using var w = new TestWorld();
        GameObject? none = null;
        Assert.False(none);
        var go = w.Create("x");
        Assert.True(go);
        Assert.True(go.IsAlive);
        EngineObject.Destroy(go);
        w.Frame();
        Assert.False(go);
        Assert.False(go.IsAlive);
    }
}
