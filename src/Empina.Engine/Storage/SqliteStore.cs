using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Empina.Engine.Storage;

/// <summary>
/// A store backed by one SQLite file. Everything is loaded at open and read from memory; writes
/// change memory immediately and reach the file in batches: no change waits longer than
/// <see cref="CommitDelaySeconds"/> of real time (from a timer thread), and everything is
/// committed on <see cref="Flush"/> and Dispose.
/// A file that cannot be read as a store is moved aside and replaced by a fresh one; a file that
/// can be read but not written is played from read-only; run-time write failures are reported
/// once and retried. What could not be saved by the end is written to a recovery file, which the
/// next start merges. None of this ever throws to the game.
/// </summary>
public sealed class SqliteStore : KeyValueStoreBase
{
    /// <summary>
    /// Written into the file header ("Emp2") so we never adopt another program's database. The
    /// layout with typed values got its own id so that builds from before it set such a file aside
    /// instead of writing float bit patterns into it.
    /// </summary>
    internal const long ApplicationId = 0x456D7032;

    /// <summary>"Empi": the first layout, floats stored as their bit pattern in an integer.</summary>
    internal const long LegacyApplicationId = 0x456D7069;

    private const int SchemaVersion = 2;

    /// <summary>The longest a change waits in memory before a commit starts.</summary>
    internal const double CommitDelaySeconds = 0.5;

    /// <summary>After a failed commit, the next try waits this long.</summary>
    internal const double RetrySeconds = 1.0;

    /// <summary>Room kept free beside the store so a full disk can still take the recovery file.</summary>
    internal const int ReserveBytes = 8 * 1024;

    // Keys are looked up by primary key only, so a WITHOUT ROWID table is the natural layout.
    // value has no declared type: ints go in as INTEGER, floats as REAL (exact for every float;
    // NaN, which SQLite cannot keep in a REAL, as the text 'NaN'), texts as TEXT.
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";

    // Rows this build could not read, copied before the game may overwrite their keys.
    private const string CreateKeptAsideSql =
        "CREATE TABLE IF NOT EXISTS kv_set_aside (key TEXT NOT NULL, kind, value, set_aside_at TEXT NOT NULL)";

    private static readonly string[] SiblingSuffixes = ["-wal", "-shm", "-journal"];

    private readonly Action<string>? _log;
    private readonly Func<DateTime> _clock;
    private readonly Func<double> _now;
    private readonly string? _recoveryFolder;

    // _io orders everything that touches the file; _gate guards the values, the dirty set and the
    // deadlines, which the game's thread writes and the commit thread reads. Lock order: _io, then _gate.
    private readonly object _io = new();
    private readonly object _gate = new();

    // Keys whose row must be rewritten: upserted if still in Values, deleted otherwise.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearAll;
    private double _firstDirtyAt = double.NaN;
    private double _retryAt = double.NaN;

    // The batch a commit is writing, taken from the dirty set under _gate and written under _io.
    private readonly List<(string Key, bool Present, StoredValue Value)> _batch = [];
    private bool _batchClearsAll;
    private double _batchFirstDirtyAt = double.NaN;

    private SqliteConnection? _connection;
    private Statements? _statements;
    private StoreMode _mode = StoreMode.NoFile;
    private string? _openProblem;
    private bool _fileLost;
    private bool _unsynced;
    private string? _commitProblem;
    private double _reopenAt = double.NaN;

    private readonly Thread? _committer;
    private bool _stopping;
    private volatile string? _saveProblem;

    public SqliteStore(string path, Action<string>? log = null)
        : this(path, new SqliteStoreOptions { Log = log })
    {
    }

    internal SqliteStore(string path, Action<string>? log, Func<DateTime> clock)
        : this(path, new SqliteStoreOptions { Log = log, Clock = clock })
    {
    }

    public SqliteStore(string path, SqliteStoreOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(options);
        FilePath = Path.GetFullPath(path);
        _log = options.Log;
        _clock = options.Clock ?? (static () => DateTime.Now);
        _now = options.Now ?? StopwatchSeconds;
        _recoveryFolder = options.RecoveryFolder is { } folder ? Path.GetFullPath(folder) : null;

        lock (_io)
        {
            OpenOrRecover();
            MergeRecoveryFiles();
            UpdateSaveProblem();
        }

        if (options.BackgroundCommits)
        {
            _committer = new Thread(CommitLoop) { IsBackground = true, Name = "Save store commits" };
            _committer.Start();
        }
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file found at open was moved to; null when the file was fine.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the file could be read but not written: values are played from it and changes are not kept.</summary>
    public bool IsReadOnly => _mode == StoreMode.ReadOnly;

    /// <summary>After Dispose: true when everything the game wrote reached the file.</summary>
    public bool Saved { get; private set; }

    /// <summary>After Dispose: where the values that could not be saved were written, or null.</summary>
    public string? RecoveryPath { get; private set; }

    /// <summary>Why the last attempt to save failed, in words for the log; null while saving works.</summary>
    public string? FailureReason => _commitProblem ?? _openProblem;

    public override string? SaveProblem => _saveProblem;

    /// <summary>Rows a commit would write or delete (a pending delete-all counts as one).</summary>
    internal int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _dirty.Count + (_clearAll ? 1 : 0);
            }
        }
    }

    public override void Flush()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Commit(durable: true, force: true);
    }

    /// <summary>
    /// Without background commits, the frame's chance to commit whatever is due. With them it does
    /// nothing: the timer thread commits, so a slow commit (a lock held elsewhere, a busy disk) never
    /// holds up a frame. The argument is not used: the deadlines run on the store's own real-time clock.
    /// </summary>
    public override void Tick(double realTimeSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_committer is null && IsDue(_now()))
        {
            Commit(durable: false, force: false);
        }
    }

    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        if (_committer is not null)
        {
            lock (_gate)
            {
                _stopping = true;
                Monitor.PulseAll(_gate);
            }

            _committer.Join();
        }

        bool committed = Commit(durable: true, force: true);
        lock (_io)
        {
            // At rest the file goes back to a rollback journal: then it needs no -shm to be read,
            // and other tools open it even on a full disk or from a read-only folder. Only the last
            // connection can do this; with another game still open the file simply stays in WAL.
            if (_connection is not null)
            {
                TryExecute(_connection, "PRAGMA journal_mode = DELETE");
            }

            CloseConnection();
            RemoveUnusableSideFiles();
            Saved = committed && PendingCount == 0;
            if (!Saved)
            {
                WriteRecoveryFile();
            }
        }

        IsDisposed = true;
    }

    private protected override void Write(string key, in StoredValue value)
    {
        lock (_gate)
        {
            if (Values.Set(key, value))
            {
                MarkDirty(key);
            }
        }
    }

    private protected override void Delete(string key)
    {
        lock (_gate)
        {
            if (Values.Remove(key))
            {
                MarkDirty(key);
            }
        }
    }

    private protected override void Clear()
    {
        lock (_gate)
        {
            Values.Clear();
            _dirty.Clear();
            _clearAll = true;
            StartDeadline();
        }
    }

    // Under _gate.
    private void MarkDirty(string key)
    {
        _dirty.Add(key);
        StartDeadline();
    }

    // Under _gate: the first unsaved change starts the clock, later ones ride on the same commit.
    private void StartDeadline()
    {
        if (double.IsNaN(_firstDirtyAt))
        {
            _firstDirtyAt = _now();
            Monitor.Pulse(_gate);
        }
    }

    private bool IsDue(double now)
    {
        lock (_gate)
        {
            return DueAt() <= now;
        }
    }

    // Under _gate: when the pending changes must be committed; +∞ when nothing is pending.
    private double DueAt()
    {
        if (double.IsNaN(_firstDirtyAt) || (_dirty.Count == 0 && !_clearAll))
        {
            return double.PositiveInfinity;
        }

        double due = _firstDirtyAt + CommitDelaySeconds;
        return double.IsNaN(_retryAt) ? due : Math.Max(due, _retryAt);
    }

    private void CommitLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_stopping)
                {
                    double wait = DueAt() - _now();
                    if (wait <= 0)
                    {
                        break;
                    }

                    if (double.IsPositiveInfinity(wait))
                    {
                        Monitor.Wait(_gate);
                    }
                    else
                    {
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Min(wait, 60)));
                    }
                }

                if (_stopping)
                {
                    return;
                }
            }

            Commit(durable: false, force: false);
        }
    }

    private void Log(string message) => _log?.Invoke(message);

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // Exception messages end in a full stop, which reads badly inside our parentheses.
    private static string Reason(Exception e) => e.Message.TrimEnd('.');

    private void UpdateSaveProblem()
    {
        _saveProblem = _mode switch
        {
            StoreMode.ReadOnly => $"Cannot save: {_openProblem}. Changes will not be kept.",
            StoreMode.NoFile => $"Cannot save: {_openProblem}. Progress is not being saved.",
            _ when _commitProblem is not null => $"Cannot save: {_commitProblem}. Progress is not being saved.",
            _ => null,
        };
    }

    // ---- Opening and recovery ----

    private void OpenOrRecover()
    {
        if (Directory.Exists(FilePath))
        {
            _openProblem = "a folder is in the save file's place";
            Log($"Could not open save store '{FilePath}' ({_openProblem}); progress will not be saved this session.");
            return;
        }

        Exception? failure = TryOpen(loadExisting: true);
        if (failure is null)
        {
            return;
        }

        if (!IsUnreadableStore(failure))
        {
            // Locked, unwritable, full or missing folder: the file may be perfectly good, so
            // leave it alone and play from what can be read of it.
            _openProblem = Describe(failure);
            RemoveUnusableSideFiles();
            if (File.Exists(FilePath) && TryOpenReadOnly() is null)
            {
                _mode = StoreMode.ReadOnly;
                _reopenAt = _now() + RetrySeconds;
                Log($"Save store '{FilePath}' can be read but not written ({Reason(failure)}); playing from its values, changes will not be kept.");
            }
            else
            {
                Log($"Could not open save store '{FilePath}' ({Reason(failure)}); progress will not be saved this session.");
            }

            return;
        }

        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _openProblem = $"the save file is unreadable and could not be moved aside ({Reason(e)})";
            Log($"Save store '{FilePath}' is unreadable ({Reason(failure)}) and could not be moved aside ({Reason(e)}); progress will not be saved this session.");
            return;
        }

        SetAsidePath = aside;
        Log($"Save store '{FilePath}' could not be read ({Reason(failure)}); moved it to '{aside}' and started a fresh one.");

        if (TryOpen(loadExisting: true) is { } again)
        {
            _openProblem = Describe(again);
            RemoveUnusableSideFiles();
            Log($"Could not create a fresh save store at '{FilePath}' ({Reason(again)}); progress will not be saved this session.");
        }
    }

    private Exception? TryOpen(bool loadExisting)
    {
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);

            // Judge an existing file through a read-only connection first: a read-write one
            // would switch a foreign file to WAL, and SQLite deletes the -wal and -shm files when
            // a writable connection to a broken database closes, losing what we want to set aside.
            Layout layout = Layout.Missing;
            if (File.Exists(FilePath))
            {
                using var inspector = Connect(SqliteOpenMode.ReadOnly);
                CheckIntegrity(inspector);
                layout = InspectSchema(inspector);
            }

            connection = Connect(SqliteOpenMode.ReadWriteCreate);
            Execute(connection, "PRAGMA busy_timeout = 250");

            // WAL keeps readers and the writer out of each other's way, and NORMAL skips the fsync
            // on ordinary commits: a power cut can lose the last moments, never corrupt the file.
            // Flush raises it to FULL for its own commit. The store is tiny, so checkpoint early and
            // keep the WAL small: on a small disk a large WAL is what fills it.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, "PRAGMA wal_autocheckpoint = 16");
            Execute(connection, "PRAGMA journal_size_limit = 131072");

            // SQLite quietly opens a file it may not write read-only; find that out now, not at
            // the first commit.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                throw new SqliteException("attempt to write a readonly database", 8 /* READONLY */);
            }

            if (layout == Layout.Missing)
            {
                layout = CreateSchema(connection);
            }

            if (layout == Layout.Legacy)
            {
                MigrateLegacy(connection);
            }

            Execute(connection, CreateKeptAsideSql);
            if (loadExisting)
            {
                lock (_gate)
                {
                    Values.Clear();
                }

                Load(connection, Layout.Current, keepAside: true);
            }

            _statements = new Statements(connection);
            _connection = connection;
            _mode = StoreMode.Writable;
            _openProblem = null;
            EnsureReserve();
            return null;
        }
        catch (Exception e) when (e is SqliteException or UnreadableStoreException or IOException or UnauthorizedAccessException)
        {
            if (loadExisting)
            {
                lock (_gate)
                {
                    Values.Clear();
                }
            }

            connection?.Dispose();
            return e;
        }
    }

    /// <summary>Loads the file's values from a read-only connection; null on success.</summary>
    private Exception? TryOpenReadOnly()
    {
        foreach (bool immutable in new[] { false, true })
        {
            try
            {
                // A WAL file needs its -shm index, which a read-only folder or a full disk may not
                // let SQLite create; then read the main file as it stands (immutable).
                using var connection = Connect(SqliteOpenMode.ReadOnly, immutable);
                CheckIntegrity(connection);
                Layout layout = InspectSchema(connection);
                lock (_gate)
                {
                    Values.Clear();
                }

                if (layout != Layout.Missing)
                {
                    Load(connection, layout, keepAside: false);
                }

                return null;
            }
            catch (Exception e) when (e is SqliteException or UnreadableStoreException or IOException or UnauthorizedAccessException)
            {
                lock (_gate)
                {
                    Values.Clear();
                }

                if (immutable)
                {
                    return e;
                }
            }
            finally
            {
                RemoveUnusableSideFiles();
            }
        }

        return null;
    }

    private SqliteConnection Connect(SqliteOpenMode mode, bool immutable = false)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(FilePath).AbsoluteUri + "?immutable=1" : FilePath,
            Mode = mode,
            // Pooling would keep the file open after Dispose, which breaks moving it aside
            // and lets a second store in this process share our connection's state.
            Pooling = false,
            // Microsoft.Data.Sqlite retries busy/locked statements for this many seconds. Another
            // game instance only holds the write lock for a few milliseconds per commit, so a
            // longer wait means something is wrong; give up and retry later.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static bool IsUnreadableStore(Exception e) => e switch
    {
        UnreadableStoreException => true,
        // Conditions of the environment rather than the file's content: the file may be fine.
        SqliteException s => s.SqliteErrorCode is not (
            3 /* PERM */ or 5 /* BUSY */ or 6 /* LOCKED */ or 7 /* NOMEM */ or 8 /* READONLY */ or
            9 /* INTERRUPT */ or 10 /* IOERR */ or 13 /* FULL */ or 14 /* CANTOPEN */ or 15 /* PROTOCOL */ or
            23 /* AUTH */),
        _ => false,
    };

    /// <summary>Why the file cannot be written, in words for the player.</summary>
    private string Describe(Exception e)
    {
        if (IsDiskFull(e))
        {
            return "the disk is full";
        }

        if (Directory.Exists(FilePath))
        {
            return "a folder is in the save file's place";
        }

        string folder = Path.GetDirectoryName(FilePath)!;
        if (!FolderIsWritable(folder))
        {
            return "the save folder is read-only";
        }

        return e switch
        {
            SqliteException { SqliteErrorCode: 5 or 6 } => "another program is holding the save file",
            SqliteException { SqliteErrorCode: 8 } => "the save file is read-only",
            SqliteException { SqliteErrorCode: 3 } or UnauthorizedAccessException => "no permission to write the save file",
            _ => Reason(e),
        };
    }

    private bool IsDiskFull(Exception e)
    {
        if (e is SqliteException { SqliteErrorCode: 13 } || (e is IOException && (e.HResult & 0xFFFF) == 28 /* ENOSPC */))
        {
            return true;
        }

        // A write error on a disk with no room left is the disk being full, whatever SQLite calls it.
        if (e is SqliteException { SqliteErrorCode: 10 } or IOException)
        {
            try
            {
                var drive = new DriveInfo(Path.GetDirectoryName(FilePath)!);
                return drive.AvailableFreeSpace < 8192;
            }
            catch (Exception probe) when (probe is ArgumentException or IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        return false;
    }

    private static bool FolderIsWritable(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return true; // it will be created, or creating it fails for its own reason
        }

        if (OperatingSystem.IsWindows())
        {
            return !new DirectoryInfo(folder).Attributes.HasFlag(FileAttributes.ReadOnly);
        }

        return Posix.access(folder, Posix.W_OK) == 0;
    }

    private static void CheckIntegrity(SqliteConnection connection)
    {
        // quick_check walks every page, which catches truncation and damaged b-trees that a plain
        // SELECT might not touch. The store holds settings and progress, so this takes microseconds.
        string? result = ExecuteScalar(connection, "PRAGMA quick_check") as string;
        if (!string.Equals(result, "ok", StringComparison.Ordinal))
        {
            throw new UnreadableStoreException($"integrity check failed: {result}");
        }
    }

    private enum Layout
    {
        /// <summary>An empty file or no file: the table is still to be made.</summary>
        Missing,

        /// <summary>Floats as bit patterns, migrated once on the first writable open.</summary>
        Legacy,

        Current,
    }

    private static Layout InspectSchema(SqliteConnection connection)
    {
        long applicationId = (long)ExecuteScalar(connection, "PRAGMA application_id")!;
        long objects = (long)ExecuteScalar(connection, "SELECT count(*) FROM sqlite_master")!;
        if (applicationId == 0 && objects == 0)
        {
            return Layout.Missing;
        }

        if (applicationId is not (ApplicationId or LegacyApplicationId))
        {
            throw new UnreadableStoreException(applicationId == 0
                ? "it is another program's database"
                : $"it belongs to another program (application id {applicationId:X8})");
        }

        if ((long)ExecuteScalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv'")! == 0)
        {
            return Layout.Missing;
        }

        // Fails with "no such column" when the table is not laid out as we write it.
        Execute(connection, "SELECT key, kind, value FROM kv LIMIT 0");
        return applicationId == LegacyApplicationId ? Layout.Legacy : Layout.Current;
    }

    private static Layout CreateSchema(SqliteConnection connection)
    {
        // Another game instance may be creating the same file right now; the write lock orders us,
        // and the second to arrive finds the schema already there.
        Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            Layout found = InspectSchema(connection);
            if (found != Layout.Missing)
            {
                Execute(connection, "COMMIT");
                return found;
            }

            Execute(connection, CreateTableSql);
            Execute(connection, $"PRAGMA application_id = {ApplicationId}");
            Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
            Execute(connection, "COMMIT");
            return Layout.Current;
        }
        catch
        {
            TryExecute(connection, "ROLLBACK");
            throw;
        }
    }

    /// <summary>
    /// Rewrites the first layout's float bit patterns as REAL values, in one transaction with the
    /// header change, so a file is either wholly old or wholly new. Every float converts to a
    /// double exactly; NaN becomes the text 'NaN'. Rows that are not float bit patterns stay as they are.
    /// </summary>
    private void MigrateLegacy(SqliteConnection connection)
    {
        Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            if (InspectSchema(connection) != Layout.Legacy)
            {
                Execute(connection, "COMMIT"); // another instance migrated it first
                return;
            }

            var floats = new List<(string Key, long Bits)>();
            using (var select = connection.CreateCommand())
            {
                select.CommandText = $"SELECT key, value FROM kv WHERE kind = {(int)ValueKind.Float} AND typeof(value) = 'integer'";
                using var reader = select.ExecuteReader();
                while (reader.Read())
                {
                    floats.Add((reader.GetString(0), reader.GetInt64(1)));
                }
            }

            using (var update = connection.CreateCommand())
            {
                update.CommandText = "UPDATE kv SET value = $value WHERE key = $key";
                var value = update.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
                var key = update.Parameters.Add("$key", SqliteType.Text);
                int migrated = 0;
                foreach (var (name, bits) in floats)
                {
                    if (bits is < int.MinValue or > int.MaxValue)
                    {
                        continue; // not a bit pattern we wrote: left for the loader to keep aside
                    }

                    value.Value = FloatToDb(BitConverter.Int32BitsToSingle((int)bits));
                    key.Value = name;
                    update.ExecuteNonQuery();
                    migrated++;
                }

                Execute(connection, $"PRAGMA application_id = {ApplicationId}");
                Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
                Execute(connection, "COMMIT");
                Log($"Save store '{FilePath}' converted to the readable layout ({migrated} floats now stored as REAL).");
            }
        }
        catch
        {
            TryExecute(connection, "ROLLBACK");
            throw;
        }
    }

    /// <summary>Loads every row into memory; rows that cannot be read are named in the log and kept aside.</summary>
    private void Load(SqliteConnection connection, Layout layout, bool keepAside)
    {
        var dropped = new List<(object Key, object Kind, object Value)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT key, kind, value FROM kv";
            using var reader = command.ExecuteReader();
            lock (_gate)
            {
                while (reader.Read())
                {
                    // A row we cannot interpret (a newer game's kind, a hand edit, a text under a
                    // float key) never condemns the whole store.
                    if (reader.GetValue(0) is string key && reader.GetValue(1) is long kind &&
                        TryDecode(layout, kind, reader.GetValue(2), out var value))
                    {
                        Values.Set(key, value);
                    }
                    else
                    {
                        dropped.Add((reader.GetValue(0), reader.GetValue(1), reader.GetValue(2)));
                    }
                }
            }
        }

        if (dropped.Count == 0)
        {
            return;
        }

        // With a writable file each row is copied to kv_set_aside once and named in the log that
        // once; a read-only file cannot remember, so it names them at every start.
        var fresh = keepAside ? KeepAside(connection, dropped) : dropped;
        if (fresh.Count == 0)
        {
            return;
        }

        var names = new StringBuilder();
        foreach (var (key, kind, value) in fresh)
        {
            if (names.Length > 0)
            {
                names.Append(", ");
            }

            names.Append(CultureInfo.InvariantCulture, $"'{key}' (kind {Show(kind)}, value {Show(value)})");
        }

        string where = keepAside ? "; copies kept in its table kv_set_aside" : "";
        Log($"Ignored {fresh.Count} unrecognised entries in save store '{FilePath}'{where}: {names}.");
    }

    private List<(object Key, object Kind, object Value)> KeepAside(
        SqliteConnection connection, List<(object Key, object Kind, object Value)> rows)
    {
        var fresh = new List<(object Key, object Kind, object Value)>();
        Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            using var insert = connection.CreateCommand();
            insert.CommandText =
                "INSERT INTO kv_set_aside (key, kind, value, set_aside_at) SELECT $key, $kind, $value, $at " +
                "WHERE NOT EXISTS (SELECT 1 FROM kv_set_aside WHERE key IS $key AND kind IS $kind AND value IS $value)";
            var key = insert.Parameters.Add(new SqliteParameter { ParameterName = "$key" });
            var kind = insert.Parameters.Add(new SqliteParameter { ParameterName = "$kind" });
            var value = insert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            insert.Parameters.AddWithValue("$at", _clock().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            foreach (var row in rows)
            {
                key.Value = row.Key;
                kind.Value = row.Kind;
                value.Value = row.Value;
                if (insert.ExecuteNonQuery() > 0)
                {
                    fresh.Add(row);
                }
            }

            Execute(connection, "COMMIT");
        }
        catch
        {
            TryExecute(connection, "ROLLBACK");
            throw;
        }

        return fresh;
    }

    private static string Show(object stored) => stored switch
    {
        DBNull => "NULL",
        string s => $"'{(s.Length > 60 ? s[..60] + "…" : s)}'",
        byte[] b => $"a blob of {b.Length} bytes",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => stored.ToString() ?? "",
    };

    private static bool TryDecode(Layout layout, long kind, object stored, out StoredValue value)
    {
        value = default;
        switch ((ValueKind)kind)
        {
            case ValueKind.Int:
                // An integral REAL is accepted too: that is what a hand edit of an int often gives.
                if (stored is long n && n is >= int.MinValue and <= int.MaxValue)
                {
                    value = StoredValue.FromInt((int)n);
                    return true;
                }

                if (stored is double d && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
                {
                    value = StoredValue.FromInt((int)d);
                    return true;
                }

                return false;

            case ValueKind.Float when layout == Layout.Legacy:
                if (stored is long bits && bits is >= int.MinValue and <= int.MaxValue)
                {
                    value = new StoredValue(ValueKind.Float, (int)bits, null);
                    return true;
                }

                return false;

            case ValueKind.Float:
                switch (stored)
                {
                    case double real when double.IsFinite(real) && !float.IsFinite((float)real):
                        return false; // beyond float range: not a value we wrote or a sensible edit
                    case double real:
                        value = StoredValue.FromFloat((float)real);
                        return true;
                    case long whole:
                        value = StoredValue.FromFloat(whole); // a hand edit like 50000
                        return true;
                    case "NaN":
                        value = StoredValue.FromFloat(float.NaN);
                        return true;
                    default:
                        return false;
                }

            case ValueKind.Text when stored is string text:
                value = StoredValue.FromText(text);
                return true;

            default:
                return false;
        }
    }

    /// <summary>A float as the file keeps it: exact as a REAL, NaN as text.</summary>
    private static object FloatToDb(float value) => float.IsNaN(value) ? "NaN" : (double)value;

    private string MoveAside()
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.broken-{stamp}";
        for (int n = 2; IsTaken(target); n++)
        {
            target = $"{FilePath}.broken-{stamp}-{n}";
        }

        // Siblings first: a journal or WAL left beside a fresh file would be replayed into it.
        // Empty ones carry nothing and are removed rather than left beside the set-aside copy.
        foreach (string suffix in SiblingSuffixes)
        {
            var sibling = new FileInfo(FilePath + suffix);
            if (!sibling.Exists)
            {
                continue;
            }

            if (sibling.Length == 0)
            {
                sibling.Delete();
            }
            else
            {
                File.Move(sibling.FullName, target + suffix);
            }
        }

        if (File.Exists(FilePath))
        {
            File.Move(FilePath, target);
        }

        return target;

        static bool IsTaken(string candidate) =>
            File.Exists(candidate) || Directory.Exists(candidate) ||
            Array.Exists(SiblingSuffixes, suffix => File.Exists(candidate + suffix));
    }

    /// <summary>
    /// Removes side files nobody can use: a -shm shorter than SQLite's first 32 KiB region (what a
    /// full disk leaves, and what stops other tools from opening the file until space is freed),
    /// and side files of a store file that is not there or is empty.
    /// </summary>
    private void RemoveUnusableSideFiles()
    {
        try
        {
            var main = new FileInfo(FilePath);
            bool orphaned = !main.Exists || main.Length == 0;
            var shm = new FileInfo(FilePath + "-shm");
            if (shm.Exists && (orphaned || shm.Length < 32 * 1024))
            {
                shm.Delete();
            }

            var wal = new FileInfo(FilePath + "-wal");
            if (wal.Exists && orphaned && wal.Length == 0)
            {
                wal.Delete();
            }

            if (main.Exists && main.Length == 0 && _connection is null)
            {
                main.Delete(); // made by a failed first open; an empty file is no store
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a folder that refuses the delete refused everything else too.
        }
    }

    private string ReservePath => FilePath + ".reserve";

    private void EnsureReserve()
    {
        try
        {
            var reserve = new FileInfo(ReservePath);
            if (reserve.Exists && reserve.Length >= ReserveBytes)
            {
                return;
            }

            using var stream = new FileStream(ReservePath, FileMode.Create, FileAccess.Write);
            stream.Write(new byte[ReserveBytes]);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(ReservePath);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do.
        }
    }

    // ---- Committing ----

    /// <param name="force">Ignore the retry wait (Flush and the last commit at exit).</param>
    private bool Commit(bool durable, bool force)
    {
        lock (_io)
        {
            if (!TakeBatch(durable))
            {
                return true;
            }

            bool ok = WriteBatch(durable, force);
            ReturnBatch(ok);
            UpdateSaveProblem();
            return ok;
        }
    }

    /// <summary>Moves the dirty keys with their current values into the batch; false when there is nothing to do.</summary>
    private bool TakeBatch(bool durable)
    {
        lock (_gate)
        {
            _batch.Clear();
            _batchClearsAll = _clearAll;
            foreach (string key in _dirty)
            {
                bool present = Values.TryGet(key, out var value);
                _batch.Add((key, present, value));
            }

            bool work = _batch.Count > 0 || _batchClearsAll || (durable && _unsynced && _mode == StoreMode.Writable);
            if (work)
            {
                _dirty.Clear();
                _clearAll = false;
                // Changes made while this batch is written start a deadline of their own.
                _batchFirstDirtyAt = _firstDirtyAt;
                _firstDirtyAt = double.NaN;
            }

            return work;
        }
    }

    /// <summary>After success clears the deadline; after failure puts the batch's keys back as dirty.</summary>
    private void ReturnBatch(bool committed)
    {
        lock (_gate)
        {
            if (committed)
            {
                _retryAt = double.NaN;
            }
            else
            {
                // Keys changed again since the batch was taken are already dirty; the rest go back.
                // Dirty means "write what memory holds", so the newest value is what gets written.
                foreach (var entry in _batch)
                {
                    _dirty.Add(entry.Key);
                }

                _clearAll |= _batchClearsAll;
                _retryAt = _now() + RetrySeconds;
                if (double.IsNaN(_firstDirtyAt) || _batchFirstDirtyAt < _firstDirtyAt)
                {
                    _firstDirtyAt = double.IsNaN(_batchFirstDirtyAt) ? _now() : _batchFirstDirtyAt;
                }
            }

            _batch.Clear();
        }
    }

    // Under _io.
    private bool WriteBatch(bool durable, bool force)
    {
        if (!EnsureWritable(force))
        {
            return false;
        }

        var s = _statements!;
        bool inTransaction = false;
        try
        {
            // Durability for Flush: with synchronous=FULL SQLite fsyncs the WAL when this
            // transaction commits. The fsync covers the whole WAL file, so the earlier NORMAL
            // commits in it become durable at the same time. A checkpoint would also work but can
            // be held up by another process's readers; this cannot.
            if (durable)
            {
                s.SyncFull.ExecuteNonQuery();
            }

            s.Begin.ExecuteNonQuery();
            inTransaction = true;
            if (_batchClearsAll)
            {
                s.DeleteAll.ExecuteNonQuery();
            }

            foreach (var (key, present, value) in _batch)
            {
                if (present)
                {
                    s.UpsertKey.Value = key;
                    s.UpsertKind.Value = (int)value.Kind;
                    s.UpsertValue.Value = value.Kind switch
                    {
                        ValueKind.Text => value.Text,
                        ValueKind.Float => FloatToDb(value.Float),
                        _ => value.Number,
                    };
                    s.Upsert.ExecuteNonQuery();
                }
                else
                {
                    s.DeleteKeyParameter.Value = key;
                    s.Delete.ExecuteNonQuery();
                }
            }

            if (_batch.Count == 0 && !_batchClearsAll)
            {
                // Nothing to write but earlier commits are not yet synced: rewriting the header
                // field gives the FULL commit a page to write, and so an fsync.
                s.TouchHeader.ExecuteNonQuery();
            }

            s.Commit.ExecuteNonQuery();
            inTransaction = false;
        }
        catch (SqliteException e)
        {
            if (inTransaction)
            {
                TryExecute(s.Rollback);
            }

            ReportCommitFailure(e);
            RemoveUnusableSideFiles();
            return false;
        }
        finally
        {
            if (durable)
            {
                TryExecute(s.SyncNormal);
            }
        }

        _unsynced = !durable;
        if (_commitProblem is not null)
        {
            _commitProblem = null;
            Log($"Saving to '{FilePath}' works again.");
        }

        return true;
    }

    private void ReportCommitFailure(Exception e)
    {
        // One line per run of failures: retrying every second must not flood the log.
        if (_commitProblem is null)
        {
            _commitProblem = Describe(e);
            Log($"Could not save to '{FilePath}' ({Reason(e)}); progress is not being saved; will keep retrying.");
        }
    }

    /// <summary>
    /// Makes sure there is a writable file to commit to. A read-only start tries again now and
    /// then (space may be freed, permissions fixed). On Unix a deleted file stays writable through
    /// our open handle, so commits would succeed into nothing; instead we notice and start a new
    /// file from the values in memory.
    /// </summary>
    private bool EnsureWritable(bool force)
    {
        switch (_mode)
        {
            case StoreMode.NoFile:
                // Opening failed at start-up and nothing could be read: keep playing without a
                // file rather than risk overwriting one we could not read.
                return false;

            case StoreMode.ReadOnly:
                if (!force && _now() < _reopenAt)
                {
                    return false;
                }

                _reopenAt = _now() + RetrySeconds;
                if (TryOpen(loadExisting: false) is { } failure)
                {
                    _openProblem = Describe(failure);
                    RemoveUnusableSideFiles();
                    return false;
                }

                Log($"Save store '{FilePath}' can be written again; saving resumes.");
                return true;
        }

        if (!_fileLost)
        {
            if (File.Exists(FilePath))
            {
                return true;
            }

            _fileLost = true;
            CloseConnection();
        }

        try
        {
            // Whatever journal the vanished file left behind must not be replayed into the new one.
            if (!File.Exists(FilePath))
            {
                foreach (string suffix in SiblingSuffixes)
                {
                    File.Delete(FilePath + suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportCommitFailure(e);
            return false;
        }

        if (TryOpen(loadExisting: false) is { } lost)
        {
            ReportCommitFailure(lost);
            return false;
        }

        _fileLost = false;
        lock (_gate)
        {
            // Everything in memory goes into the new file.
            _batch.Clear();
            foreach (string key in Values.Keys)
            {
                Values.TryGet(key, out var value);
                _batch.Add((key, true, value));
            }

            _batchClearsAll = true;
        }

        Log($"Save store '{FilePath}' disappeared while in use; recreating it from the values in memory.");
        return true;
    }

    private void CloseConnection()
    {
        _statements?.Dispose();
        _statements = null;
        _connection?.Dispose();
        _connection = null;
    }

    // ---- Recovery file ----

    private IEnumerable<string> RecoveryCandidates()
    {
        yield return FilePath + ".recovery";
        if (_recoveryFolder is not null &&
            !string.Equals(_recoveryFolder, Path.GetDirectoryName(FilePath), StringComparison.Ordinal))
        {
            yield return Path.Combine(_recoveryFolder, Path.GetFileName(FilePath) + ".recovery");
        }

        // Last resort when both refuse (a read-only --data-dir holds the log too): the temp folder,
        // under a name fixed by the store's path so the next start finds it.
        yield return Path.Combine(Path.GetTempPath(), "empina-recovery", $"{StableHash(FilePath):x8}-{Path.GetFileName(FilePath)}.recovery");
    }

    // FNV-1a: string.GetHashCode differs from one process to the next.
    private static uint StableHash(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash = (hash ^ c) * 16777619;
        }

        return hash;
    }

    /// <summary>Writes every change that did not reach the file, beside it or else in the recovery folder.</summary>
    private void WriteRecoveryFile()
    {
        List<RecoveryEntry> entries;
        bool clearAll;
        lock (_gate)
        {
            entries = new List<RecoveryEntry>(_dirty.Count);
            foreach (string key in _dirty)
            {
                entries.Add(Values.TryGet(key, out var value) ? new RecoveryEntry(key, true, value) : new RecoveryEntry(key, false, default));
            }

            clearAll = _clearAll;
        }

        byte[] content = RecoveryFile.Write(FilePath, _clock(), clearAll, entries);
        string? lastError = null;
        foreach (string candidate in RecoveryCandidates())
        {
            for (int attempt = 0; attempt < 2; attempt++)
            {
                try
                {
                    RecoveryFile.Save(candidate, content);
                    RecoveryPath = candidate;
                    Log($"Wrote the {entries.Count} values that could not be saved to '{candidate}'; the next start merges them.");
                    return;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    lastError = Reason(e);
                    TryDelete(candidate);

                    // The reserve beside the store is there for this moment: freeing it makes room.
                    if (attempt == 0 && File.Exists(ReservePath) &&
                        string.Equals(Path.GetDirectoryName(candidate), Path.GetDirectoryName(FilePath), StringComparison.Ordinal))
                    {
                        TryDelete(ReservePath);
                        continue;
                    }

                    break;
                }
            }
        }

        Log($"Could not write the {entries.Count} unsaved values to a recovery file either ({lastError}); they are lost.");
    }

    /// <summary>Applies what an earlier run could not save; the file goes once its values are committed.</summary>
    private void MergeRecoveryFiles()
    {
        foreach (string candidate in RecoveryCandidates())
        {
            if (!File.Exists(candidate))
            {
                continue;
            }

            RecoveryFile.Contents contents;
            try
            {
                contents = RecoveryFile.Read(candidate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log($"Could not read the recovery file '{candidate}' ({Reason(e)}); left it in place.");
                continue;
            }

            lock (_gate)
            {
                if (contents.ClearAll)
                {
                    Values.Clear();
                    _dirty.Clear();
                    _clearAll = true;
                }

                foreach (var entry in contents.Entries)
                {
                    bool changed = entry.Present ? Values.Set(entry.Key, entry.Value) : Values.Remove(entry.Key);
                    if (changed || !entry.Present)
                    {
                        _dirty.Add(entry.Key);
                    }
                }

                if (_dirty.Count > 0 || _clearAll)
                {
                    StartDeadline();
                }
            }

            if (_mode == StoreMode.Writable && TakeBatch(durable: true))
            {
                bool ok = WriteBatch(durable: true, force: true);
                ReturnBatch(ok);
                if (ok)
                {
                    TryDelete(candidate);
                    Log($"Merged {contents.Entries.Count} values from '{candidate}' that the last run could not save.");
                    continue;
                }
            }

            Log($"Applied {contents.Entries.Count} values from '{candidate}' that the last run could not save; they are not saved yet, so the file stays.");
        }
    }

    // ---- Helpers ----

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? ExecuteScalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void TryExecute(SqliteConnection connection, string sql)
    {
        try
        {
            Execute(connection, sql);
        }
        catch (SqliteException)
        {
            // Best effort: used to undo after a failure that is already being reported.
        }
    }

    private static void TryExecute(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Best effort, as above.
        }
    }

    private enum StoreMode
    {
        /// <summary>Nothing could be read or written: play from defaults.</summary>
        NoFile,

        /// <summary>Read at start, not writable: play from its values, retry writing now and then.</summary>
        ReadOnly,

        Writable,
    }

    /// <summary>The commit statements, prepared once per connection and reused for every commit.</summary>
    private sealed class Statements : IDisposable
    {
        private readonly List<SqliteCommand> _all = [];

        public Statements(SqliteConnection connection)
        {
            Upsert = Create(connection,
                "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
            UpsertKey = Upsert.Parameters.Add("$key", SqliteType.Text);
            UpsertKind = Upsert.Parameters.Add("$kind", SqliteType.Integer);
            // No declared type: it is bound as INTEGER, REAL or TEXT according to the value assigned.
            UpsertValue = Upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

            Delete = Create(connection, "DELETE FROM kv WHERE key = $key");
            DeleteKeyParameter = Delete.Parameters.Add("$key", SqliteType.Text);

            DeleteAll = Create(connection, "DELETE FROM kv");
            Begin = Create(connection, "BEGIN IMMEDIATE");
            Commit = Create(connection, "COMMIT");
            Rollback = Create(connection, "ROLLBACK");
            SyncFull = Create(connection, "PRAGMA synchronous = FULL");
            SyncNormal = Create(connection, "PRAGMA synchronous = NORMAL");
            TouchHeader = Create(connection, $"PRAGMA user_version = {SchemaVersion}");

            // Placeholder values so Prepare sees every parameter bound.
            UpsertKey.Value = string.Empty;
            UpsertKind.Value = 0;
            UpsertValue.Value = 0;
            DeleteKeyParameter.Value = string.Empty;
            foreach (var command in _all)
            {
                command.Prepare();
            }
        }

        public SqliteCommand Upsert { get; }

        public SqliteParameter UpsertKey { get; }

        public SqliteParameter UpsertKind { get; }

        public SqliteParameter UpsertValue { get; }

        public SqliteCommand Delete { get; }

        public SqliteParameter DeleteKeyParameter { get; }

        public SqliteCommand DeleteAll { get; }

        public SqliteCommand Begin { get; }

        public SqliteCommand Commit { get; }

        public SqliteCommand Rollback { get; }

        public SqliteCommand SyncFull { get; }

        public SqliteCommand SyncNormal { get; }

        public SqliteCommand TouchHeader { get; }

        public void Dispose()
        {
            foreach (var command in _all)
            {
                command.Dispose();
            }
        }

        private SqliteCommand Create(SqliteConnection connection, string sql)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            _all.Add(command);
            return command;
        }
    }

    /// <summary>The file is a readable SQLite database but not one this store can use.</summary>
    private sealed class UnreadableStoreException(string message) : Exception(message);

    private static class Posix
    {
        public const int W_OK = 2;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int access([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);
    }
}
