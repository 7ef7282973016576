/*
 * Exercises SqliteStore in normal use: which writes count as changes, when they are committed,
 * what survives a crash, and how the store shares its file with other writers. Setting or deleting
 * a key changes memory and raises PendingCount; Tick commits once the oldest change is half a
 * second old, and Flush commits at once. Tests move _now by hand, then check the file through a
 * second store, a raw connection or the length of the -wal file.
 */
using Empina.Engine.Storage;
using Empina.Testing;
using Xunit;

namespace Empina.Engine.Tests.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    private string StorePath => _folder.File("store.db");

    public void Dispose() => _folder.Dispose();

    // The store's own real-time clock, moved by hand; commits happen only when a test ticks.
    private double _now;

    /// <summary>
    /// With background commits on, a timer could commit between two assertions and make
    /// PendingCount unpredictable. Stores opened here share one log and one clock, even when two
    /// are open together.
    /// </summary>
    private SqliteStore OpenStore() =>
        new(StorePath, new SqliteStoreOptions { Log = _log.Add, Now = () => _now, BackgroundCommits = false });

    private void TickAt(SqliteStore store, double time)
    {
        _now = time;
        store.Tick(time);
    }

    /// <summary>What a second game process opening the file now would see.</summary>
    private T ReadFromFile<T>(Func<SqliteStore, T> read)
    {
        // The second store has its own memory, so pending changes of the first are invisible to
        // it. It is disposed as this method returns, so the callback should return a plain value
        // and not something that still needs the store.
        using var other = new SqliteStore(StorePath);
        return read(other);
    }

    [Fact]
    public void UnchangedWritesMarkNothingAndWriteNothing()
    {
        using var store = OpenStore();
        store.SetInt("lap", 3);
        store.SetFloat("speed", 12.5f);
        store.SetString("rider", "Zé");
        store.Flush();
        Assert.Equal(0, store.PendingCount);
        // A commit appends to the WAL, so an unchanged length later on shows that neither the
        // ticks nor the flush wrote anything.
        long walLength = new FileInfo(StorePath + "-wal").Length;

        store.SetInt("lap", 3);
        store.SetFloat("speed", 12.5f);
        store.SetString("rider", new string(['Z', 'é'])); // equal text, different instance
        TickAt(store, 0);
        // Ten seconds is far past the commit delay, so a change marked by mistake would have been
        // written by now.
        TickAt(store, 10);
        store.Flush();

        Assert.Equal(0, store.PendingCount);
        Assert.Equal(walLength, new FileInfo(StorePath + "-wal").Length);
        Assert.Empty(_log);
    }

    [Fact]
    public void ChangesOnlyVisibleInTheBitsOrTheKindAreWritten()
    {
        using (var store = OpenStore())
        {
            store.SetFloat("zero", 0f);
            store.SetInt("five", 5);
            store.Flush();

            store.SetFloat("zero", -0f); // == 0f, but a different value to keep
            Assert.Equal(1, store.PendingCount);
            store.SetFloat("five", BitConverter.Int32BitsToSingle(5)); // same bits, another kind
            Assert.Equal(2, store.PendingCount);
        }

        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), ReadFromFile(s => BitConverter.SingleToInt32Bits(s.GetFloat("zero", 1f))));
        // The key now holds a float, so GetInt falls back to its default of -1. Reading 5 here
        // would mean the change of kind was lost because the bits were equal.
        Assert.Equal(-1, ReadFromFile(s => s.GetInt("five", -1)));
    }

    [Fact]
    public void SteadyFrameAllocatesNothing()
    {
        using var store = OpenStore();
        store.SetFloat("speed", 12.5f);
        store.SetInt("lap", 3);
        store.SetString("rider", "Zé");
        store.Flush();

        // The frame loop runs once to warm up and once under measurement; time passes the
        // one-second commit interval many times over, with nothing to commit.
        double time = 0;
        // Overwritten on each pass, so only the second pass is judged and the first absorbs
        // one-time costs such as JIT compilation. A pass of 1000 frames at 1/60 second covers
        // about 16.7 seconds.
        long allocated = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            long before = AllocationMeter.Start();
            for (int frame = 0; frame < 1000; frame++)
            {
                store.SetFloat("speed", 12.5f);
                store.SetInt("lap", 3);
                store.SetString("rider", "Zé");
                _ = store.GetFloat("speed");
                store.Tick(time);
                time += 1.0 / 60;
            }

            // Counts this thread only, which is enough because the loop runs on it and background
            // commits are off.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(0, store.PendingCount);
    }

    [Fact]
    public void TickCommitsOnceTheOldestUnsavedChangeIsHalfASecondOld()
    {
        using var store = OpenStore();
        // The change at 100.0 sets the deadline to 100.5. On its own, the one at 100.3 would wait
        // until 100.8, yet both are still pending at 100.49 and both are committed at 100.5.
        _now = 100.0;
        store.SetInt("a", 1);
        _now = 100.3;
        store.SetInt("late", 1); // rides on the older change's deadline

        TickAt(store, 100.49);
        Assert.Equal(2, store.PendingCount);
        Assert.False(ReadFromFile(s => s.HasKey("a")));

        TickAt(store, 100.5);
        Assert.Equal(0, store.PendingCount);
        Assert.Equal(1, ReadFromFile(s => s.GetInt("late")));

        // Idle time does not count: the deadline starts at the next change, not at the last commit.
        _now = 107.0;
        store.SetInt("b", 2);
        // The change is 0.4 seconds old here. Counted from the last commit at 100.5, the delay
        // would have run out long ago and this tick would have written it.
        TickAt(store, 107.4);
        Assert.Equal(1, store.PendingCount);
        TickAt(store, 107.5);
        Assert.Equal(0, store.PendingCount);
        Assert.Equal(2, ReadFromFile(s => s.GetInt("b")));
    }

    [Fact]
    public void FlushedWritesSurviveAnAbruptEnd()
    {
        // A separate folder keeps the copy out of reach of the original store, whose Dispose still
        // commits the later changes to its own file.
        using var crashFolder = new TempFolder();
        string crashCopy = crashFolder.File("store.db");

        using (var store = OpenStore())
        {
            store.SetInt("lap", 7);
            store.SetFloat("best", 61.25f);
            store.SetString("rider", "Zé");
            store.SetInt("doomed", 1);
            store.Flush();

            // These three changes are still pending when the files are copied, so the recovered
            // store must show lap 7, keep "doomed" and know nothing of "unsaved".
            store.SetInt("lap", 8);
            store.DeleteKey("doomed");
            store.SetString("unsaved", "perdido");

            // What the disk holds if the process dies now: the database and its WAL, no Dispose.
            File.Copy(StorePath, crashCopy);
            // The WAL must sit beside the copy under the copy's own name, or SQLite would not find
            // it and flushed values that are not yet in the main file would be missing. The -shm
            // file is not needed, because SQLite rebuilds it from the WAL.
            File.Copy(StorePath + "-wal", crashCopy + "-wal");
        }

        using var recovered = new SqliteStore(crashCopy, _log.Add);
        Assert.Null(recovered.SetAsidePath);
        Assert.Equal(7, recovered.GetInt("lap"));
        Assert.Equal(61.25f, recovered.GetFloat("best"));
        Assert.Equal("Zé", recovered.GetString("rider"));
        Assert.Equal(1, recovered.GetInt("doomed"));
        Assert.False(recovered.HasKey("unsaved"));
        Assert.Empty(_log);
    }

    [Fact]
    public void FlushWithNothingPendingStillSyncsEarlierBackgroundCommitsButOnlyOnce()
    {
        using var store = OpenStore();
        store.SetInt("lap", 1);
        // The change was made at time 0, so this tick comes too early and the one at 1 does the
        // commit.
        TickAt(store, 0);
        TickAt(store, 1); // an ordinary commit, not synced to disk
        Assert.Equal(0, store.PendingCount);
        long afterTick = new FileInfo(StorePath + "-wal").Length;

        store.Flush();
        long afterFlush = new FileInfo(StorePath + "-wal").Length;
        Assert.True(afterFlush > afterTick, "Flush must commit something for the sync to happen");

        store.Flush();
        // Nothing was committed since the last sync, so a repeated flush must cost no write.
        Assert.Equal(afterFlush, new FileInfo(StorePath + "-wal").Length);
    }

    [Fact]
    public void TwoStoresOnOneFileKeepEachOthersWrites()
    {
        using (var first = OpenStore())
        using (var second = OpenStore())
        {
            // Neither store had the other's key in memory when it opened. Both keys survive only
            // if a commit writes the changed keys and leaves other rows alone; for "shared", the
            // store that commits last wins.
            first.SetInt("from-first", 1);
            second.SetInt("from-second", 2);
            first.Flush();
            second.Flush();
            first.SetString("shared", "first");
            second.SetString("shared", "second");
            TickAt(first, 0);
            TickAt(first, 1);
            TickAt(second, 0);
            TickAt(second, 1);
        }

        using var reopened = OpenStore();
        Assert.Equal(1, reopened.GetInt("from-first"));
        Assert.Equal(2, reopened.GetInt("from-second"));
        Assert.Equal("second", reopened.GetString("shared"));
        Assert.Empty(_log);
    }

    [Fact]
    public void CommitBlockedByAnotherWriterIsLoggedOnceAndRetriedLater()
    {
        using (var seed = OpenStore())
        {
            seed.SetInt("kept", 7);
        }

        using var other = RawDb.Open(StorePath);
        // Takes the write lock before the store opens. In WAL mode readers are not blocked by a
        // writer, so the saved value can still be loaded.
        RawDb.Execute(other, "BEGIN IMMEDIATE");

        using var store = OpenStore();
        Assert.Null(store.SetAsidePath); // a locked file is not a broken one
        Assert.Equal(7, store.GetInt("kept"));

        store.SetInt("new", 1);
        TickAt(store, 0);
        TickAt(store, 1); // waits for the lock, gives up
        store.Flush(); // same, and must not throw either
        // Two attempts have failed by now, yet the change is still pending and the log has a
        // single line, so repeated failures do not flood it.
        Assert.Equal(1, store.PendingCount);
        string failure = Assert.Single(_log);
        Assert.Contains(StorePath, failure);

        RawDb.Execute(other, "ROLLBACK");
        TickAt(store, 2);
        Assert.Equal(0, store.PendingCount);
        Assert.Equal(2, _log.Count); // one more line: saving works again
        Assert.Equal(1, ReadFromFile(s => s.GetInt("new")));
        Assert.Equal(7, ReadFromFile(s => s.GetInt("kept")));
    }

    /// <summary>
    /// Unix lets an open file be deleted, after which writes through the old handle reach a file
    /// that no longer has a name. Windows normally refuses the delete.
    /// </summary>
    [UnixFact]
    public void FileDeletedWhileOpenIsRecreatedFromMemory()
    {
        using (var store = OpenStore())
        {
            store.SetInt("lap", 7);
            store.SetString("rider", "Zé");
            store.Flush();

            foreach (string suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(StorePath + suffix);
            }

            store.SetFloat("best", 61.25f);
            TickAt(store, 0);
            TickAt(store, 1);
            // Only "best" was pending, but the recreated file must also receive "lap" and "rider",
            // which were saved earlier and now exist only in memory.
            Assert.Equal(0, store.PendingCount);
            Assert.True(File.Exists(StorePath));
            Assert.Contains(StorePath, Assert.Single(_log));
        }

        using var reopened = OpenStore();
        Assert.Equal(7, reopened.GetInt("lap"));
        Assert.Equal("Zé", reopened.GetString("rider"));
        Assert.Equal(61.25f, reopened.GetFloat("best"));
    }

    [Fact]
    public void RowsItCannotInterpretAreSkippedAndLeftInTheFile()
    {
        using (var seed = OpenStore())
        {
            seed.SetInt("good", 1);
        }

        // One row for each way to be unreadable: an unknown kind, text labelled as an integer, and
        // 5000000000, which exceeds the int maximum of 2147483647.
        RawDb.Execute(StorePath,
            "INSERT INTO kv (key, kind, value) VALUES ('future', 9, 1), ('mislabelled', 1, 'text'), ('too-big', 1, 5000000000)");

        using (var store = OpenStore())
        {
            Assert.Null(store.SetAsidePath);
            Assert.Equal(1, store.GetInt("good"));
            Assert.False(store.HasKey("future"));
            Assert.False(store.HasKey("mislabelled"));
            Assert.Contains("3", Assert.Single(_log));
            store.SetInt("good", 2);
        }

        // The good row plus the three skipped ones: committing "good" must not remove rows the
        // store could not load. SQLite integers come back as long, hence 4L.
        Assert.Equal(4L, RawDb.Scalar(StorePath, "SELECT count(*) FROM kv"));
        Assert.Equal(2L, RawDb.Scalar(StorePath, "SELECT value FROM kv WHERE key = 'good'"));
    }
}
