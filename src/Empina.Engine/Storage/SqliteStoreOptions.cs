namespace Empina.Engine.Storage;

/// <summary>How a <see cref="SqliteStore"/> reports, keeps time and commits.</summary>
public sealed class SqliteStoreOptions
{
    /// <summary>Receives one line per event worth telling (set aside, cannot save, saving again, merged).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Where the recovery file goes when the store's own folder refuses it (the log's folder).
    /// The next start looks for it there too.
    /// </summary>
    public string? RecoveryFolder { get; init; }

    /// <summary>
    /// Commit from a timer thread of the store's own, so no change waits longer than the commit delay
    /// however slow the frames are. Off, commits happen only in <see cref="IKeyValueStore.Tick"/>,
    /// <see cref="IKeyValueStore.Flush"/> and Dispose (tests drive the clock that way).
    /// </summary>
    public bool BackgroundCommits { get; init; } = true;

    /// <summary>Monotonic real time in seconds; the commit deadlines run on it.</summary>
    internal Func<double>? Now { get; init; }

    /// <summary>Wall clock for the names of set-aside files.</summary>
    internal Func<DateTime>? Clock { get; init; }
}
