/*
 * Checks the state objects a World keeps by type, how it routes log lines, and the order of events
 * when a scene or the world itself ends. GetState makes an object on first use and then returns
 * the same one, while PeekState only looks. World.Current is the world of the calling thread, and
 * the innermost one when worlds are nested, so the order in which worlds are made and disposed
 * matters.
 */
using Empina.Engine.Core;
using Empina.Testing;
using Xunit;

namespace Empina.Engine.Tests.Core;

public sealed class WorldStateTests
{
    private sealed class Counter { public int Value; }

    private sealed class Resource : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void StateIsMadeOncePerWorldAndLivesThroughSceneLoads()
    {
        using var w = new TestWorld();
        w.World.RegisterScene(0, "A", s => { _ = new GameObject("a"); });
        w.World.RegisterScene(1, "B", s => { _ = new GameObject("b"); });
        // Peeking has to come before the first GetState, and it must not create the object itself.
        Assert.Null(w.World.PeekState<Counter>());
        w.World.LoadSceneNow(0);
        var first = w.World.GetState<Counter>();
        first.Value = 42;
        SceneManager.LoadScene(1);
        w.Frames(2);
        Assert.Same(first, w.World.GetState<Counter>());
        Assert.Same(first, w.World.PeekState<Counter>());
        Assert.Equal(42, w.World.GetState<Counter>().Value);
    }

    [Fact]
    public void AQuietWorldKeepsItsLogLinesFromTheSinks()
    {
        var here = Environment.CurrentManagedThreadId;
        var sunk = new List<string>();
        // Sinks are shared by the whole process, so worlds of tests on other threads may log here
        // as well. The thread check keeps their lines out of the exact comparison below.
        void Sink(LogLevel level, string message) { if (Environment.CurrentManagedThreadId == here) lock (sunk) sunk.Add(message); }
        Debug.AddSink(Sink);
        try
        {
            using var loud = new TestWorld();
            loud.World.CaptureLog = true;
            Debug.Log("heard");
            using (var quiet = new TestWorld())
            {
                quiet.World.LogsQuietly = true;
                quiet.World.CaptureLog = true;
                Debug.Log("kept");
                // The line stays in the quiet world's own capture. The loud world captures too,
                // yet its line still reaches the sink, so capturing alone does not silence a
                // world.
                Assert.Equal(new[] { "kept" }, quiet.World.LogLines);
            }
            Assert.Equal(new[] { "heard" }, sunk);
        }
        finally { Debug.RemoveSink(Sink); }
    }

    [Fact]
    public void WorldsOnTwoThreadsNeverShareState()
    {
        using var mine = new TestWorld();
        World.Current.GetState<Counter>().Value = 1;
        // Starts at -1 because a fresh Counter reads 0, so a thread that never got to its read can
        // be told apart.
        int seenThere = -1;
        var other = new Thread(() =>
        {
            using var theirs = new TestWorld();
            seenThere = World.Current.GetState<Counter>().Value;
            World.Current.GetState<Counter>().Value = 2;
        });
        other.Start();
        // Join makes the other thread's write to seenThere visible here, and by then its world has
        // been disposed.
        other.Join();
        Assert.Equal(0, seenThere);
        Assert.Equal(1, World.Current.GetState<Counter>().Value);
    }

    [Fact]
    public void RepeatedAccessAllocatesNothing()
    {
        using var w = new TestWorld();
        // Both states are made before measuring, since the first access has to allocate them.
        w.World.GetState<Counter>();
        w.World.GetState<InstanceSlot<Resource>>();
        long before = AllocationMeter.Start();
        for (int i = 0; i < 10000; i++)
        {
            World.Current.GetState<Counter>().Value++;
            _ = World.Current.GetState<InstanceSlot<Resource>>().Value;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(10000, w.World.GetState<Counter>().Value);
    }

    [Fact]
    public void DisposableStateIsDisposedWithTheWorld()
    {
        // Declared outside the using so that it can be inspected once the world is gone.
        Resource r;
        using (var w = new TestWorld()) r = w.World.GetState<Resource>();
        Assert.True(r.Disposed);
    }

    [Fact]
    public void SceneUnloadingComesBeforeTheOldSceneGoesAndTheNewOneIsBuiltAndWhenTheWorldEnds()
    {
        // No using here, because the dispose at the end is part of what is tested.
        var w = new TestWorld();
        w.World.RegisterScene(0, "A", _ => new GameObject("a").AddComponent<Recorder>());
        w.World.RegisterScene(1, "B", s => { TestWorld.Note("build B"); _ = new GameObject("b"); });
        w.World.LoadSceneNow(0);
        SceneManager.sceneUnloading += s => TestWorld.Note($"unloading {s.name} a={(GameObject.Find("a") != null)}");
        w.Frame();
        // Drops the entries from loading and starting scene A, so only the switch remains.
        w.Log.Clear();
        SceneManager.LoadScene(1);
        w.Frame();
        // The old object can still be found while the event runs, and it is destroyed before the
        // new scene is built. The filter drops Recorder's per-frame entries, whose names end in
        // Update.
        Assert.Equal(new[] { "unloading A a=True", "a.OnDisable", "a.OnDestroy", "build B" }, w.Log.Where(e => !e.EndsWith("Update")));
        var log = w.Log;
        log.Clear();
        w.Dispose();
        Assert.Equal(new[] { "unloading B a=False" }, log);
    }
}
