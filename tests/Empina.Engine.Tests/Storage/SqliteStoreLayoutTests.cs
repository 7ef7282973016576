using Empina.Engine.Storage;
using Xunit;

namespace Empina.Engine.Tests.Storage;

/// <summary>How values sit in the file: readable with standard tools, migrated once, odd rows kept aside.</summary>
public sealed class SqliteStoreLayoutTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    private string StorePath => _folder.File("empina.db");

    public void Dispose() => _folder.Dispose();

    private SqliteStore Open() => new(StorePath, new SqliteStoreOptions { Log = _log.Add, BackgroundCommits = false });

    public static TheoryData<float> Floats => new() { 0f, -0f, 0.1f, 1e-45f, 3.4e38f, float.NaN, -870000f, 20000f };

    [Theory]
    [MemberData(nameof(Floats))]
    public void OldFilesFloatsMigrateExactlyToRealValues(float value)
    {
        WriteLegacyStore(("Dinheiro", 2, BitConverter.SingleToInt32Bits(value)), ("WheelTransform", 1, 3L), ("Nome", 3, "Zé"));

        using (var store = Open())
        {
            AssertSame(value, store.GetFloat("Dinheiro", 1f));
            Assert.Equal(3, store.GetInt("WheelTransform"));
            Assert.Equal("Zé", store.GetString("Nome"));
        }

        // What sqlite3 shows: a REAL that is the float exactly, or 'NaN'.
        object stored = RawDb.Scalar(StorePath, "SELECT value FROM kv WHERE key = 'Dinheiro'")!;
        if (float.IsNaN(value))
        {
            Assert.Equal("NaN", stored);
        }
        else
        {
            double real = Assert.IsType<double>(stored);
            Assert.Equal(BitConverter.DoubleToInt64Bits((double)value), BitConverter.DoubleToInt64Bits(real));
        }

        Assert.Equal("integer", RawDb.Scalar(StorePath, "SELECT typeof(value) FROM kv WHERE key = 'WheelTransform'"));
        Assert.Equal(SqliteStore.ApplicationId, RawDb.Scalar(StorePath, "PRAGMA application_id"));

        // The second open reads the new layout as it is and converts nothing again.
        _log.Clear();
        using var reopened = Open();
        AssertSame(value, reopened.GetFloat("Dinheiro", 1f));
        Assert.Empty(_log);
    }

    [Fact]
    public void NewFilesStoreFloatsAsRealAndIntsAsInteger()
    {
        using (var store = Open())
        {
            store.SetFloat("Dinheiro", 20000f);
            store.SetInt("IdBike", 4);
        }

        Assert.Equal(20000.0, RawDb.Scalar(StorePath, "SELECT value FROM kv WHERE key = 'Dinheiro'"));
        Assert.Equal(4L, RawDb.Scalar(StorePath, "SELECT value FROM kv WHERE key = 'IdBike'"));

        // A hand edit with a standard tool is read back the way it was meant.
        RawDb.Execute(StorePath, "UPDATE kv SET value = 50000 WHERE key = 'Dinheiro'");
        using var edited = Open();
        Assert.Equal(50000f, edited.GetFloat("Dinheiro"));
    }

    [Fact]
    public void WrongKindValuesAreNamedInTheLogOnceAndKeptAsideBeforeTheGameOverwritesThem()
    {
        using (var seed = Open())
        {
            seed.SetFloat("Dinheiro", 1f);
        }

        RawDb.Execute(StorePath, "UPDATE kv SET value = 'muito' WHERE key = 'Dinheiro'");
        RawDb.Execute(StorePath, "INSERT INTO kv (key, kind, value) VALUES ('future', 9, 1)");

        using (var store = Open())
        {
            Assert.Equal(7f, store.GetFloat("Dinheiro", 7f));
            string line = Assert.Single(_log);
            Assert.Contains("'Dinheiro' (kind 2, value 'muito')", line);
            Assert.Contains("'future' (kind 9, value 1)", line);
            store.SetFloat("Dinheiro", 500f); // the game writes the key back
        }

        Assert.Equal(500.0, RawDb.Scalar(StorePath, "SELECT value FROM kv WHERE key = 'Dinheiro'"));
        Assert.Equal("muito", RawDb.Scalar(StorePath, "SELECT value FROM kv_set_aside WHERE key = 'Dinheiro'"));

        _log.Clear();
        using (Open())
        {
            Assert.Empty(_log); // 'future' is still in kv, but already kept aside and named
        }

        Assert.Equal(2L, RawDb.Scalar(StorePath, "SELECT count(*) FROM kv_set_aside"));
    }

    /// <summary>Same bits (so -0 is not 0), except that any NaN matches NaN.</summary>
    private static void AssertSame(float expected, float actual)
    {
        if (float.IsNaN(expected))
        {
            Assert.True(float.IsNaN(actual), $"expected NaN, read {actual}");
        }
        else
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
        }
    }

    /// <summary>A file as the first layout wrote it: floats as the integer of their bits.</summary>
    private void WriteLegacyStore(params (string Key, int Kind, object Value)[] rows)
    {
        using var c = RawDb.Open(StorePath);
        RawDb.Execute(c, "PRAGMA journal_mode = WAL");
        RawDb.Execute(c, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        RawDb.Execute(c, $"PRAGMA application_id = {SqliteStore.LegacyApplicationId}");
        RawDb.Execute(c, "PRAGMA user_version = 1");
        foreach (var (key, kind, value) in rows)
        {
            using var insert = c.CreateCommand();
            insert.CommandText = "INSERT INTO kv VALUES ($k, $kind, $v)";
            insert.Parameters.AddWithValue("$k", key);
            insert.Parameters.AddWithValue("$kind", kind);
            insert.Parameters.AddWithValue("$v", value);
            insert.ExecuteNonQuery();
        }
    }
}
