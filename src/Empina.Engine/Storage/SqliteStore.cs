using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Empina.Engine.Storage;

/// <summary>
/// A store backed by one SQLite file. Everything is loaded at open and read from memory; writes
/// change memory immediately and reach the file in batches (at most once a second from
/// <see cref="Tick"/>, or on <see cref="Flush"/> and <see cref="Dispose"/>).
/// A file that cannot be read as a store is moved aside and replaced by a fresh one; run-time
/// write failures are logged and retried. Neither ever throws to the game.
/// </summary>
public sealed class SqliteStore : IKeyValueStore
{
    /// <summary>Written into the file header ("Empi") so we never adopt another program's database.</summary>
    internal const long ApplicationId = 0x456D7069;

    private const int SchemaVersion = 1;
    private const double CommitIntervalSeconds = 1.0;

    // Keys are looked up by primary key only, so a WITHOUT ROWID table is the natural layout.
    // value has no declared type: ints and float bit patterns go in as INTEGER, text as TEXT,
    // and SQLite stores each exactly as given.
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";

    private static readonly string[] SiblingSuffixes = ["-wal", "-shm", "-journal"];

    private readonly Action<string>? _log;
    private readonly Func<DateTime> _clock;
    private readonly ValueTable _values = new();

    // Keys whose row must be rewritten: upserted if still in _values, deleted otherwise.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearAll;

    private SqliteConnection? _connection;
    private Statements? _statements;
    private bool _fileLost;
    private bool _unsynced;
    private bool _commitFailing;
    private double _lastCommitTime = double.NaN;
    private bool _disposed;

    public SqliteStore(string path, Action<string>? log = null)
        : this(path, log, static () => DateTime.Now)
    {
    }

    internal SqliteStore(string path, Action<string>? log, Func<DateTime> clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _log = log;
        _clock = clock;
        OpenOrRecover();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file found at open was moved to; null when the file was fine.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Rows a commit would write or delete (a pending delete-all counts as one).</summary>
    internal int PendingCount => _dirty.Count + (_clearAll ? 1 : 0);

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

    public void SetInt(string key, int value) => Write(key, StoredValue.FromInt(value));

    public void SetFloat(string key, float value) => Write(key, StoredValue.FromFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, StoredValue.FromText(value));
    }

    public void DeleteKey(string key)
    {
        Check(key);
        if (_values.Remove(key))
        {
            _dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _values.Clear();
        _dirty.Clear();
        _clearAll = true;
    }

    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Commit(durable: true);
    }

    public void Tick(double realTimeSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (double.IsNaN(_lastCommitTime) || realTimeSeconds < _lastCommitTime)
        {
            _lastCommitTime = realTimeSeconds;
            return;
        }

        if (PendingCount == 0 || realTimeSeconds - _lastCommitTime < CommitIntervalSeconds)
        {
            return;
        }

        // The clock restarts even when the commit fails, so a persistent failure (disk full,
        // another process holding the lock) costs one attempt per second rather than every frame.
        Commit(durable: false);
        _lastCommitTime = realTimeSeconds;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Commit(durable: true);
        CloseConnection();
        _disposed = true;
    }

    private void Check(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
    }

    private void Write(string key, in StoredValue value)
    {
        Check(key);
        if (_values.Set(key, value))
        {
            _dirty.Add(key);
        }
    }

    private void Log(string message) => _log?.Invoke(message);

    // Exception messages end in a full stop, which reads badly inside our parentheses.
    private static string Reason(Exception e) => e.Message.TrimEnd('.');

    // ---- Opening and recovery ----

    private void OpenOrRecover()
    {
        Exception? failure = TryOpen(loadExisting: true);
        if (failure is null)
        {
            return;
        }

        if (!IsUnreadableStore(failure))
        {
            // Locked, unwritable or missing folder: the file may be perfectly good, so leave it alone.
            Log($"Could not open save store '{FilePath}' ({Reason(failure)}); progress will not be saved this session.");
            return;
        }

        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"Save store '{FilePath}' is unreadable ({Reason(failure)}) and could not be moved aside ({Reason(e)}); progress will not be saved this session.");
            return;
        }

        SetAsidePath = aside;
        Log($"Save store '{FilePath}' could not be read ({Reason(failure)}); moved it to '{aside}' and started a fresh one.");

        if (TryOpen(loadExisting: true) is { } again)
        {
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
            bool needsSchema = true;
            if (File.Exists(FilePath))
            {
                using var inspector = Connect(SqliteOpenMode.ReadOnly);
                CheckIntegrity(inspector);
                needsSchema = InspectSchema(inspector);
            }

            connection = Connect(SqliteOpenMode.ReadWriteCreate);
            Execute(connection, "PRAGMA busy_timeout = 250");

            // WAL keeps readers and the once-a-second writer out of each other's way, and NORMAL
            // skips the fsync on ordinary commits: a power cut can lose the last second, never
            // corrupt the file. Flush raises it to FULL for its own commit.
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");

            if (needsSchema)
            {
                CreateSchema(connection);
            }

            int skipped = loadExisting ? Load(connection) : 0;
            _statements = new Statements(connection);
            _connection = connection;

            if (skipped > 0)
            {
                Log($"Ignored {skipped} unrecognised entries in save store '{FilePath}'.");
            }

            return null;
        }
        catch (Exception e) when (e is SqliteException or UnreadableStoreException or IOException or UnauthorizedAccessException)
        {
            if (loadExisting)
            {
                _values.Clear();
            }

            connection?.Dispose();
            return e;
        }
    }

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = mode,
            // Pooling would keep the file open after Dispose, which breaks moving it aside
            // and lets a second store in this process share our connection's state.
            Pooling = false,
            // Microsoft.Data.Sqlite retries busy/locked statements for this many seconds. Another
            // game instance only holds the write lock for a few milliseconds per commit, so a
            // longer wait means something is wrong; give up and retry on a later tick.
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

    /// <summary>Returns true when the kv table still has to be created.</summary>
    private static bool InspectSchema(SqliteConnection connection)
    {
        long applicationId = (long)ExecuteScalar(connection, "PRAGMA application_id")!;
        long objects = (long)ExecuteScalar(connection, "SELECT count(*) FROM sqlite_master")!;
        if (applicationId == 0 && objects == 0)
        {
            return true;
        }

        if (applicationId != ApplicationId)
        {
            throw new UnreadableStoreException(applicationId == 0
                ? "it is another program's database"
                : $"it belongs to another program (application id {applicationId:X8})");
        }

        if ((long)ExecuteScalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv'")! == 0)
        {
            return true;
        }

        // Fails with "no such column" when the table is not laid out as we write it.
        Execute(connection, "SELECT key, kind, value FROM kv LIMIT 0");
        return false;
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        // Another game instance may be creating the same file right now; the write lock orders us,
        // and the second to arrive finds the schema already there.
        Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            InspectSchema(connection);
            Execute(connection, CreateTableSql);
            Execute(connection, $"PRAGMA application_id = {ApplicationId}");
            Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
            Execute(connection, "COMMIT");
        }
        catch
        {
            TryExecute(connection, "ROLLBACK");
            throw;
        }
    }

    /// <summary>Loads every row into memory; returns how many rows were not understood.</summary>
    private int Load(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM kv";
        using var reader = command.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            // A row we cannot interpret (a newer game's kind, a hand edit) is left in the file
            // untouched rather than condemning the whole store.
            if (reader.GetValue(0) is string key && reader.GetValue(1) is long kind &&
                TryDecode(kind, reader.GetValue(2), out var value))
            {
                _values.Set(key, value);
            }
            else
            {
                skipped++;
            }
        }

        return skipped;
    }

    private static bool TryDecode(long kind, object stored, out StoredValue value)
    {
        switch ((ValueKind)kind, stored)
        {
            case (ValueKind.Int or ValueKind.Float, long number) when number is >= int.MinValue and <= int.MaxValue:
                value = new StoredValue((ValueKind)kind, (int)number, null);
                return true;
            case (ValueKind.Text, string text):
                value = StoredValue.FromText(text);
                return true;
            default:
                value = default;
                return false;
        }
    }

    private string MoveAside()
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.broken-{stamp}";
        for (int n = 2; IsTaken(target); n++)
        {
            target = $"{FilePath}.broken-{stamp}-{n}";
        }

        // Siblings first: a journal or WAL left beside a fresh file would be replayed into it.
        foreach (string suffix in SiblingSuffixes)
        {
            if (File.Exists(FilePath + suffix))
            {
                File.Move(FilePath + suffix, target + suffix);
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

    // ---- Committing ----

    private bool Commit(bool durable)
    {
        bool pending = PendingCount > 0;
        if (!pending && !(durable && _unsynced))
        {
            return true;
        }

        if (!EnsureFile())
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
            if (_clearAll)
            {
                s.DeleteAll.ExecuteNonQuery();
            }

            foreach (string key in _dirty)
            {
                if (_values.TryGet(key, out var value))
                {
                    s.UpsertKey.Value = key;
                    s.UpsertKind.Value = (int)value.Kind;
                    s.UpsertValue.Value = value.Kind == ValueKind.Text ? value.Text : value.Number;
                    s.Upsert.ExecuteNonQuery();
                }
                else
                {
                    s.DeleteKeyParameter.Value = key;
                    s.Delete.ExecuteNonQuery();
                }
            }

            if (!pending)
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

            ReportCommitFailure(Reason(e));
            return false;
        }
        finally
        {
            if (durable)
            {
                TryExecute(s.SyncNormal);
            }
        }

        _dirty.Clear();
        _clearAll = false;
        _unsynced = !durable;
        if (_commitFailing)
        {
            _commitFailing = false;
            Log($"Saving to '{FilePath}' works again.");
        }

        return true;
    }

    private void ReportCommitFailure(string reason)
    {
        // One line per run of failures: retrying every second must not flood the log.
        if (!_commitFailing)
        {
            _commitFailing = true;
            Log($"Could not save to '{FilePath}' ({reason}); will keep retrying.");
        }
    }

    /// <summary>
    /// Makes sure there is a file to commit to. On Unix a deleted file stays writable through our
    /// open handle, so commits would succeed into nothing; instead we notice and start a new file
    /// from the values in memory.
    /// </summary>
    private bool EnsureFile()
    {
        if (_statements is null && !_fileLost)
        {
            // Opening failed at start-up: keep playing without a file rather than risk
            // overwriting one we could not read.
            return false;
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
            ReportCommitFailure(Reason(e));
            return false;
        }

        if (TryOpen(loadExisting: false) is { } failure)
        {
            ReportCommitFailure(Reason(failure));
            return false;
        }

        _fileLost = false;
        foreach (string key in _values.Keys)
        {
            _dirty.Add(key);
        }

        _clearAll = true;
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
            // No declared type: it is bound as INTEGER or TEXT according to the value assigned.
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
}
