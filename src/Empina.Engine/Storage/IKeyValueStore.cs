namespace Empina.Engine.Storage;

/// <summary>
/// Typed settings and progress values under case-sensitive keys. Each key holds one kind
/// (int, float or text); reading it as another kind yields the default instead of converting,
/// because the game always uses a key with a single kind and a mismatch means a bug or stale data.
/// Not thread-safe: the game touches it from the main loop only.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes pending changes and makes everything written so far durable.</summary>
    void Flush();

    /// <summary>
    /// Called once per frame: a store may commit pending changes here. The argument is the frame's
    /// clock; a persistent store keeps its commit deadlines by its own real-time clock instead,
    /// because a frame clock can be scripted and run slower or faster than real time.
    /// </summary>
    void Tick(double realTimeSeconds);

    /// <summary>
    /// Null while every change reaches the disk; otherwise, in a sentence for the player, why
    /// progress is not being saved.
    /// </summary>
    string? SaveProblem => null;
}
