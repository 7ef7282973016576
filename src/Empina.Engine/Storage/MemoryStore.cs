namespace Empina.Engine.Storage;

/// <summary>A store that keeps everything in memory; for tests of game code and throwaway sessions.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly ValueTable _values = new();
    private bool _disposed;

    public bool HasKey(string key)
    {
        Check(key);
        return _values.Contains(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Check(key);
        return _values.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        Check(key);
        return _values.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        Check(key);
        return _values.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        Check(key);
        _values.Set(key, StoredValue.FromInt(value));
    }

    public void SetFloat(string key, float value)
    {
        Check(key);
        _values.Set(key, StoredValue.FromFloat(value));
    }

    public void SetString(string key, string value)
    {
        Check(key);
        ArgumentNullException.ThrowIfNull(value);
        _values.Set(key, StoredValue.FromText(value));
    }

    public void DeleteKey(string key)
    {
        Check(key);
        _values.Remove(key);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values.Clear();
    }

    public void Flush() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Tick(double realTimeSeconds) => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose() => _disposed = true;

    private void Check(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
    }
}
