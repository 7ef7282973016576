/*
 * Answers reads straight from the in-memory table and routes each change through a hook. A setter
 * checks its key, wraps the value in a StoredValue and calls Write; deletions go to Delete or
 * Clear. The base never changes Values itself, so each hook must update the table, or later reads
 * would still return the old value. A subclass's Dispose sets IsDisposed, after which reads,
 * writes and deletions throw.
 */
namespace Empina.Engine.Storage;

/// <summary>
/// What every store shares: argument and lifetime checks, and typed reads from the in-memory table.
/// A store decides only what a write or a delete does beyond memory.
/// </summary>
public abstract class KeyValueStoreBase : IKeyValueStore
{
    private protected readonly ValueTable Values = new();

    private protected bool IsDisposed { get; set; }

    public bool HasKey(string key)
    {
        Check(key);
        return Values.Contains(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Check(key);
        return Values.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        Check(key);
        return Values.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        Check(key);
        return Values.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        Check(key);
        Write(key, StoredValue.FromInt(value));
    }

    public void SetFloat(string key, float value)
    {
        Check(key);
        Write(key, StoredValue.FromFloat(value));
    }

    public void SetString(string key, string value)
    {
        Check(key);
        // Null is refused before the hook runs, so a failed call leaves the table and the pending
        // changes as they were.
        ArgumentNullException.ThrowIfNull(value);
        Write(key, StoredValue.FromText(value));
    }

    public void DeleteKey(string key)
    {
        Check(key);
        Delete(key);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Clear();
    }

    public virtual string? SaveProblem => null;

    public abstract void Flush();

    public abstract void Tick(double realTimeSeconds);

    public abstract void Dispose();

    private protected abstract void Write(string key, in StoredValue value);

    private protected abstract void Delete(string key);

    private protected abstract void Clear();

    /// <summary>
    /// Disposal is tested first, so a null key on a disposed store raises ObjectDisposedException.
    /// </summary>
    private protected void Check(string key)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ArgumentNullException.ThrowIfNull(key);
    }
}
