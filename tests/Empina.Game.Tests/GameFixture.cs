using Empina.Engine.Core;
using Empina.Engine.Storage;

namespace Empina.Game.Tests;

/// <summary>A headless world with an in-memory store, current on the test thread, with fresh game data of its own.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly IKeyValueStore Store;
    public const int TestSeed = 20261225;
    private readonly World.ThreadScope _scope;

    public GameFixture(IKeyValueStore? store = null)
    {
        Store = store ?? new MemoryStore();
        World = new World(Store) { CaptureLog = true };
        _scope = World.MakeCurrentOnThisThread();
        // One seed for every test world: traffic and everything else random plays the same way each run.
        Empina.Engine.Mathematics.RandomSource.Seed(TestSeed);
        Host = new HeadlessHost(World);
    }

    /// <summary>Builds a scene with <paramref name="build"/>, registers it under index 0 and loads it.</summary>
    public void Load(Action<Scene> build, int index = 0)
    {
        World.RegisterScene(index, "Test" + index, build);
        World.LoadSceneNow(index);
    }

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Dispose()
    {
        _scope.Dispose();
        // Keep the store open: a test may reopen a world on it to check what survives a restart.
    }
}
