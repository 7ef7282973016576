namespace Empina.Engine.Storage;

/// <summary>A store that keeps everything in memory; for tests of game code and throwaway sessions.</summary>
public sealed class MemoryStore : KeyValueStoreBase
{
    public override void Flush() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    public override void Tick(double realTimeSeconds) => ObjectDisposedException.ThrowIf(IsDisposed, this);

    public override void Dispose() => IsDisposed = true;

    private protected override void Write(string key, in StoredValue value) => Values.Set(key, value);

    private protected override void Delete(string key) => Values.Remove(key);

    private protected override void Clear() => Values.Clear();
}
