/*
 * Exercises SqliteStore on files it cannot use: the bad file is moved aside under a .broken- name,
 * one log line is written, and a fresh store takes over the path. WriteDamagedFile produces each
 * kind of damage, in several cases by building a real store with WriteRealStore and then cutting
 * it short or overwriting a page with Scribble. Stores are disposed before their files are listed
 * or overwritten, because disposal is what leaves the database complete on disk. A zero-length
 * file is the contrast case, since it must open as a new store with nothing logged.
 */
using Empina.Engine.Storage;
using Xunit;

namespace Empina.Engine.Tests.Storage;

public sealed class SqliteStoreCorruptionTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    private string StorePath => _folder.File("store.db");

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Damage => new()
    {
        "random bytes",
        "zeros",
        "truncated database",
        "database cut inside its header",
        "scribbled table page",
        "scribbled free page",
        "another program's database",
        "store table with other columns",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void UnreadableFileIsMovedAsideUntouchedAndAFreshStoreTakesItsPlace(string damage)
    {
        WriteDamagedFile(damage);
        // Read before the store opens, because opening puts a new database at this same path.
        // Comparing these bytes with the set-aside copy shows the file was moved whole, not
        // repaired or partly rewritten.
        byte[] original = File.ReadAllBytes(StorePath);

        using (var store = new SqliteStore(StorePath, _log.Add))
        {
            string aside = Assert.IsType<string>(store.SetAsidePath);
            Assert.Equal(_folder.Path, Path.GetDirectoryName(aside));
            Assert.StartsWith("store.db.broken-", Path.GetFileName(aside));
            Assert.Equal(original, File.ReadAllBytes(aside));

            string line = Assert.Single(_log);
            Assert.Contains(StorePath, line);
            Assert.Contains(aside, line);

            Assert.False(store.HasKey("rider"));
            store.SetString("rider", "Zé");
        }

        // Nothing empty is left beside the set-aside copy or the fresh store.
        Assert.DoesNotContain(Directory.GetFiles(_folder.Path), f => new FileInfo(f).Length == 0);

        // This store shares the log with the first one, so the single-line check below also proves
        // that the second open found nothing to set aside.
        using var reopened = new SqliteStore(StorePath, _log.Add);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal("Zé", reopened.GetString("rider"));
        Assert.Single(_log);
    }

    [Fact]
    public void SetAsideTakesTheJournalFilesAlongAndNeverReusesAName()
    {
        // A frozen clock gives both set-asides in this test the same timestamp, which forces the
        // name clash that the "-2" suffix has to resolve.
        var clock = () => new DateTime(2025, 3, 14, 9, 26, 53);
        byte[] firstJunk = RandomBytes(3000, seed: 1);
        byte[] walJunk = RandomBytes(500, seed: 2);
        File.WriteAllBytes(StorePath, firstJunk);
        File.WriteAllBytes(StorePath + "-wal", walJunk);
        File.WriteAllBytes(StorePath + "-shm", RandomBytes(200, seed: 3));

        string first;
        using (var store = new SqliteStore(StorePath, _log.Add, clock))
        {
            first = store.SetAsidePath!;
            store.SetInt("lap", 1);
        }

        Assert.Equal(StorePath + ".broken-20250314-092653", first);
        // The WAL has to keep the database's new name plus "-wal", because that is where SQLite
        // looks for it when the set-aside copy is opened.
        Assert.Equal(walJunk, File.ReadAllBytes(first + "-wal"));
        // The -shm file is only an index that SQLite rebuilds (and rewrites) at will: it must move
        // with the rest, but its bytes carry nothing worth keeping.
        Assert.True(File.Exists(first + "-shm"));

        // Overwrites the fresh store that holds "lap", so finding no such key afterwards shows
        // that the third store at this path starts empty too.
        byte[] secondJunk = RandomBytes(3000, seed: 4);
        File.WriteAllBytes(StorePath, secondJunk);
        string second;
        using (var store = new SqliteStore(StorePath, _log.Add, clock))
        {
            second = store.SetAsidePath!;
            Assert.False(store.HasKey("lap"));
        }

        Assert.Equal(StorePath + ".broken-20250314-092653-2", second);
        Assert.Equal(firstJunk, File.ReadAllBytes(first));
        Assert.Equal(secondJunk, File.ReadAllBytes(second));
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void SetAsideLeavesNoEmptySideFilesBehind()
    {
        File.WriteAllBytes(StorePath, RandomBytes(3000, seed: 5));
        File.WriteAllBytes(StorePath + "-wal", []);
        File.WriteAllBytes(StorePath + "-shm", []);

        string aside;
        using (var store = new SqliteStore(StorePath, _log.Add))
        {
            aside = store.SetAsidePath!;
        }

        // The exact listing catches any stray file. Both sides are sorted because directory order
        // is not fixed, and the timestamp is cut from the real path because this test runs on the
        // real clock: "store.db.broken-20250314-092653" yields "20250314-092653".
        var left = Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "store.db", "store.db.broken-" + aside.Split(".broken-")[1], "store.db.reserve" }.Order(), left);
        var unusable = Directory.GetFiles(_folder.Path).Where(f => new FileInfo(f).Length == 0);
        Assert.Empty(unusable);
    }

    [Fact]
    public void EmptyFileIsANewStoreNotABrokenOne()
    {
        // SQLite itself treats a zero-length file as a valid empty database, so there is nothing
        // here to preserve.
        File.WriteAllBytes(StorePath, []);
        using (var store = new SqliteStore(StorePath, _log.Add))
        {
            Assert.Null(store.SetAsidePath);
            store.SetInt("lap", 2);
        }

        using var reopened = new SqliteStore(StorePath, _log.Add);
        Assert.Equal(2, reopened.GetInt("lap"));
        Assert.Empty(_log);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.broken-*"));
    }

    private void WriteDamagedFile(string damage)
    {
        // The labels must match those in Damage. An unknown one throws, so a mistyped label cannot
        // pass as a damaged file.
        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(StorePath, RandomBytes(10_000, seed: 1234));
                break;
            case "zeros":
                File.WriteAllBytes(StorePath, new byte[16_384]);
                break;
            case "truncated database":
                byte[] full = WriteRealStore();
                // The header survives at the front but describes a database twice as long as what
                // is left.
                File.WriteAllBytes(StorePath, full[..(full.Length / 2)]);
                break;
            case "database cut inside its header":
                // SQLite's header is 100 bytes, so 60 bytes keep the signature and page size but
                // lose the fields after them.
                File.WriteAllBytes(StorePath, WriteRealStore()[..60]);
                break;
            case "scribbled table page":
                // The header is on page 1 and stays valid, so this damage can be found only by
                // looking further into the file.
                File.WriteAllBytes(StorePath, Scribble(WriteRealStore(), page: 3));
                break;
            case "scribbled free page":
                // Damage that reading the table never touches, but the next commit that needs a
                // page would trip over; the store must not be adopted only to fail every save.
                byte[] emptied = WriteRealStore(thenEmpty: true);
                // SQLite keeps the number of the first free-list trunk page at header offset 32 as
                // a big-endian 32-bit integer; bytes 0, 0, 0, 9 mean page 9. Zero means no free
                // pages, in which case the test would have nothing to damage, hence the check that
                // follows.
                int firstFreeTrunk = (emptied[32] << 24) | (emptied[33] << 16) | (emptied[34] << 8) | emptied[35];
                Assert.NotEqual(0, firstFreeTrunk);
                File.WriteAllBytes(StorePath, Scribble(emptied, firstFreeTrunk));
                break;
            case "another program's database":
                // A sound SQLite database that lacks the store's table, so it has to be refused
                // for what it holds and not for being corrupt.
                RawDb.Execute(StorePath, "CREATE TABLE riders (name TEXT); INSERT INTO riders VALUES ('Ana')");
                break;
            case "store table with other columns":
                // The application id matches here, so the id alone must not be enough for the
                // store to adopt a file.
                RawDb.Execute(StorePath, $"PRAGMA application_id = {SqliteStore.ApplicationId}; CREATE TABLE kv (name TEXT, score INTEGER)");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>
    /// A store file spanning many pages, fully checkpointed so the database file is all there is.
    /// Emptied afterwards, its pages sit on the free list.
    /// </summary>
    private byte[] WriteRealStore(bool thenEmpty = false)
    {
        using (var store = new SqliteStore(StorePath))
        {
            for (int i = 0; i < 400; i++)
            {
                store.SetString($"entry-{i}", new string((char)('a' + (i % 26)), 100));
            }
        }

        if (thenEmpty)
        {
            using var store = new SqliteStore(StorePath);
            store.DeleteAll();
            store.SetInt("lap", 1);
        }

        // A leftover WAL could hold committed pages that the returned bytes would miss, and the
        // damage would then be applied to an incomplete database.
        Assert.False(File.Exists(StorePath + "-wal"));
        return File.ReadAllBytes(StorePath);
    }

    /// <summary>Overwrites one page (numbered from 1, as SQLite does) with random bytes.</summary>
    private static byte[] Scribble(byte[] database, int page)
    {
        // The page size is a big-endian 16-bit value at header offset 16: bytes 0x10, 0x00 give
        // 4096.
        int pageSize = (database[16] << 8) | database[17];
        Assert.True(database.Length >= page * pageSize);
        // Changes the caller's array in place. With 4096-byte pages, page 3 covers offsets 8192 to
        // 12287.
        RandomBytes(pageSize, seed: page).CopyTo(database, (page - 1) * pageSize);
        return database;
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
