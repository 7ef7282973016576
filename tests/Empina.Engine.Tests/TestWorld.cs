using System.Runtime.CompilerServices;
using Empina.Engine.Core;
using Empina.Engine.Input;

namespace Empina.Engine.Tests;

/// <summary>
/// A world driven by a headless host, current on the calling thread until disposed, with a log that
/// test behaviours write to. Create it inside the test method (`using var w = new TestWorld();`) so the
/// thread-local current world never leaks between tests that run in parallel.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    private static readonly ConditionalWeakTable<World, List<string>> Logs = new();
    private readonly World.ThreadScope _scope;

    public TestWorld(double frameStep = 1.0 / 60.0)
    {
        World = new World();
        Host = new HeadlessHost(World, frameStep);
        Log = Logs.GetValue(World, static _ => new List<string>());
        _scope = World.MakeCurrentOnThisThread();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public ManualInput Input => Host.Input;
    public TimeState Time => World.Time;

    /// <summary>What the behaviours of this world noted, in order.</summary>
    public List<string> Log { get; }

    /// <summary>Appends to the log of the world running on this thread.</summary>
    public static void Note(string entry) => Logs.GetValue(World.Current, static _ => new List<string>()).Add(entry);

    public void Frame() => Host.Frame();
    public void Frames(int n) => Host.RunFrames(n);

    public GameObject Create(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>Entries of the log that start with the prefix, in order.</summary>
    public List<string> Entries(string prefix) => Log.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Host.Dispose();
        _scope.Dispose();
    }
}

/// <summary>Notes every lifecycle message as "name.Message".</summary>
public class Recorder : Behaviour
{
    private void Note(string what) => TestWorld.Note($"{gameObject.name}.{what}");
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Marks the frame phases in the log: "F3" fixed step, "U3" update, "L3" late update (3 = frame).</summary>
public sealed class PhaseProbe : Behaviour
{
    public override void FixedUpdate() => TestWorld.Note("F" + Time.frameCount);
    public override void Update() => TestWorld.Note("U" + Time.frameCount);
    public override void LateUpdate() => TestWorld.Note("L" + Time.frameCount);
}

/// <summary>A behaviour with no phases of its own, for starting routines and scheduled calls from tests.</summary>
public sealed class Runner : Behaviour
{
    public int ticks;
    public void Tick() { ticks++; TestWorld.Note("Tick" + Time.frameCount); }
}
