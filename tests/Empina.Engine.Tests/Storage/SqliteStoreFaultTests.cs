/*
 * Exercises SqliteStore when it cannot write: it must state the reason in SaveProblem, keep
 * serving values from memory, and on Dispose put unsaved changes in a recovery file that the next
 * open merges. Open turns background commits off and feeds the store _now, so in those tests a
 * commit is attempted only at a point the test chooses. The disk-full and read-only tests need a
 * small mounted disk and are skipped without one; the others use a held lock, a folder in the
 * file's place, or real time.
 */
using Empina.Engine.Storage;
using Xunit;

namespace Empina.Engine.Tests.Storage;

/// <summary>A store whose disk fills up, turns read-only or is in the way, and what the next start finds.</summary>
public sealed class SqliteStoreFaultTests : IDisposable
{
    /// <summary>
    /// Serves as the fallback recovery folder, and also holds the store itself in the tests that
    /// need no small disk.
    /// </summary>
    private readonly TempFolder _elsewhere = new();
    private readonly List<string> _log = [];
    private double _now;

    public void Dispose() => _elsewhere.Dispose();

    /// <summary>
    /// The lambda reads the field on each call, so moving _now also moves the clock of a store that
    /// is already open.
    /// </summary>
    private SqliteStore Open(string path) => new(path, new SqliteStoreOptions
    {
        Log = _log.Add,
        Now = () => _now,
        BackgroundCommits = false,
        RecoveryFolder = _elsewhere.Path,
    });

    /// <summary>
    /// Moves the clock and ticks with the same value, so the time the store reads for itself agrees
    /// with the time it is handed.
    /// </summary>
    private void TickAt(SqliteStore store, double time)
    {
        _now = time;
        store.Tick(time);
    }

    [SkippableFact]
    public void DiskFillingDuringPlayIsReportedNotHiddenAndTheNextStartMergesWhatWasNotSaved()
    {
        using var disk = SmallDisk.TryMount(256, out string? why);
        Skip.If(disk is null, why);
        string path = disk.File("empina.db");

        using (var store = Open(path))
        {
            store.SetFloat("Dinheiro", 20000f);
            store.SetInt("WheelTransform", 2);
            // Puts 20000 and 2 in the file as a baseline, so the later values can only come from
            // memory or from the recovery file.
            store.Flush();
            Assert.Null(store.SaveProblem);

            disk.Fill();
            store.SetFloat("Dinheiro", 870000f);
            store.SetString("Nome", "Zé");
            // A deletion has to travel through the recovery file as well, or the saved value 2
            // would come back. With Dinheiro and Nome it makes up the 3 values in the merge
            // message below.
            store.DeleteKey("WheelTransform");
            // The ticks are a second apart, beyond the commit delay, so saving has repeated
            // chances to fail; the log must still hold just one failure line.
            for (int i = 1; i <= 5; i++)
            {
                TickAt(store, i);
            }

            Assert.Equal("Cannot save: the disk is full. Progress is not being saved.", store.SaveProblem);
            string failure = Assert.Single(_log, l => l.Contains("Could not save"));
            Assert.Contains("not being saved", failure);
            Assert.Equal(870000f, store.GetFloat("Dinheiro")); // play goes on from memory

            // Disposed by hand because the outcome is only known afterwards. The using block
            // disposes it again, so a second call must do no harm.
            store.Dispose();
            Assert.False(store.Saved);
            Assert.Equal(path + ".recovery", store.RecoveryPath);
        }

        // A line may contain "saved" only if it also contains "not", so "Progress is not being
        // saved" passes and a bare claim of success fails.
        Assert.DoesNotContain(_log, l => l.Contains("saved", StringComparison.Ordinal) && !l.Contains("not", StringComparison.Ordinal));
        // SQLite sizes the -shm file in 32 KiB blocks, so a shorter one was cut off while being
        // created.
        Assert.False(File.Exists(path + "-shm") && new FileInfo(path + "-shm").Length < 32 * 1024, "an unusable -shm was left");

        disk.Free();
        _log.Clear();
        using (var next = Open(path))
        {
            Assert.Equal(870000f, next.GetFloat("Dinheiro"));
            Assert.Equal("Zé", next.GetString("Nome"));
            Assert.False(next.HasKey("WheelTransform"));
            Assert.Contains(_log, l => l.StartsWith("Merged 3 values from", StringComparison.Ordinal));
        }

        // With the recovery file gone, the next open can only get its value from the database,
        // which proves that the merge was really saved.
        Assert.False(File.Exists(path + ".recovery"));
        using var again = Open(path);
        Assert.Equal(870000f, again.GetFloat("Dinheiro"));
    }

    [SkippableFact]
    public void ReadOnlyFolderPlaysFromTheSavedValuesAndSaysChangesAreNotKept()
    {
        using var disk = SmallDisk.TryMount(256, out string? why);
        Skip.If(disk is null, why);
        string path = disk.File("empina.db");
        using (var seed = Open(path))
        {
            seed.SetFloat("Dinheiro", 50000f);
        }

        byte[] before = File.ReadAllBytes(path);
        disk.SetReadOnly(true);
        try
        {
            using (var store = Open(path))
            {
                Assert.True(store.IsReadOnly);
                Assert.Equal(50000f, store.GetFloat("Dinheiro"));
                Assert.Equal("Cannot save: the save folder is read-only. Changes will not be kept.", store.SaveProblem);
                store.SetFloat("Dinheiro", 61000f);
                TickAt(store, 5);
                store.Dispose();
                Assert.False(store.Saved);
                // The folder refuses the recovery file; it goes to the other folder.
                Assert.Equal(Path.Combine(_elsewhere.Path, "empina.db.recovery"), store.RecoveryPath);
            }

            Assert.Equal(before, File.ReadAllBytes(path));
        }
        finally
        {
            // Must run even when an assertion fails, and before the next open, which needs to
            // write the merged value.
            disk.SetReadOnly(false);
        }

        using var next = Open(path);
        // The recovery file is not beside the database this time, so the open has to look in
        // RecoveryFolder as well.
        Assert.Equal(61000f, next.GetFloat("Dinheiro"));
        Assert.False(File.Exists(Path.Combine(_elsewhere.Path, "empina.db.recovery")));
    }

    [SkippableFact]
    public void FullDiskAtStartStillShowsTheSaveAndSavingResumesWhenSpaceIsFreed()
    {
        using var disk = SmallDisk.TryMount(256, out string? why);
        Skip.If(disk is null, why);
        string path = disk.File("empina.db");
        using (var seed = Open(path))
        {
            seed.SetFloat("Dinheiro", 50000f);
        }

        // Filled while no store is open, so that opening itself has to cope with the lack of
        // space.
        disk.Fill();
        using var store = Open(path);
        Assert.Equal(50000f, store.GetFloat("Dinheiro"));
        Assert.NotNull(store.SaveProblem);
        Assert.Contains("the disk is full", store.SaveProblem);
        Assert.False(File.Exists(path + "-shm") && new FileInfo(path + "-shm").Length < 32 * 1024, "an unusable -shm was left");

        store.SetFloat("Dinheiro", 52000f);
        TickAt(store, 2);
        // The failed commit must keep the change pending, or there would be nothing to write once
        // space is freed.
        Assert.Equal(1, store.PendingCount);

        disk.Free();
        TickAt(store, 4);
        Assert.Equal(0, store.PendingCount);
        Assert.Null(store.SaveProblem);
        // A separate store, opened while the first is still live, so the value is read from the
        // file and not from the first store's memory.
        using var reader = new SqliteStore(path, new SqliteStoreOptions { BackgroundCommits = false });
        Assert.Equal(52000f, reader.GetFloat("Dinheiro"));
    }

    [Fact]
    public void CommitsThatKeepFailingEndInARecoveryFileNotInASavedClaim()
    {
        // Works on any machine: another writer holds the file's lock to the end.
        string path = _elsewhere.File("locked.db");
        using (var seed = Open(path))
        {
            seed.SetInt("lap", 1);
        }

        var store = Open(path);
        using (var holder = RawDb.Open(path))
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without waiting for a write, so
            // each commit by the store is shut out until the ROLLBACK.
            RawDb.Execute(holder, "BEGIN IMMEDIATE");
            store.SetInt("lap", 2);
            // SQLite turns a NaN bound as a REAL into NULL, so NaN needs a form of its own to
            // survive. Reading it back with default 0 tells a kept NaN from a missing key.
            store.SetFloat("nan", float.NaN);
            TickAt(store, 1);
            Assert.Equal("Cannot save: another program is holding the save file. Progress is not being saved.", store.SaveProblem);
            store.Dispose();
            Assert.False(store.Saved);
            Assert.Equal(path + ".recovery", store.RecoveryPath);
            RawDb.Execute(holder, "ROLLBACK");
        }

        using var next = Open(path);
        Assert.Equal(2, next.GetInt("lap"));
        Assert.True(float.IsNaN(next.GetFloat("nan", 0f)));
        Assert.False(File.Exists(path + ".recovery"));
    }

    [Fact]
    public void FolderInTheStoresPlaceIsReportedAndTheChangesGoToTheRecoveryFile()
    {
        string path = _elsewhere.File("empina.db");
        Directory.CreateDirectory(path);
        var store = Open(path);
        Assert.Equal("Cannot save: a folder is in the save file's place. Progress is not being saved.", store.SaveProblem);
        store.SetFloat("Dinheiro", 10000f);
        store.Dispose();
        Assert.False(store.Saved);
        Assert.Equal(path + ".recovery", store.RecoveryPath);
        Assert.Empty(Directory.GetFileSystemEntries(path));

        // The non-recursive delete works only on an empty folder, which the check above has just
        // established.
        Directory.Delete(path);
        using var next = Open(path);
        Assert.Equal(10000f, next.GetFloat("Dinheiro"));
    }

    [Fact]
    public void BackgroundCommitsReachTheFileWithinASecondOfRealTimeWithoutAnyFrame()
    {
        string path = _elsewhere.File("timed.db");
        // Nothing ticks or flushes this store after the change is made, so only its own background
        // commit can bring the value to the file.
        using var store = new SqliteStore(path, _log.Add);
        store.Flush();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        store.SetFloat("Dinheiro", 123f);
        using var reader = RawDb.Open(path);
        // The five-second limit only prevents a hang. If it runs out, the range check below fails,
        // since its upper bound is one second.
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            using var command = reader.CreateCommand();
            command.CommandText = "SELECT value FROM kv WHERE key = 'Dinheiro'";
            // ExecuteScalar returns null until the row exists, so the type test doubles as the
            // "not there yet" check.
            if (command.ExecuteScalar() is double saved)
            {
                Assert.Equal(123.0, saved);
                break;
            }

            Thread.Sleep(10);
        }

        // The lower bound shows that the commit waits for its delay instead of writing at once,
        // with a tenth allowed for timer error.
        Assert.InRange(clock.Elapsed.TotalSeconds, SqliteStore.CommitDelaySeconds * 0.9, 1.0);
    }
}
