/*
 * Defines the behaviour that each key-value store has to show and runs it against the memory and
 * SQLite stores. The abstract class holds the tests; a subclass supplies only Open and Reopen, and
 * a new store joins by adding another subclass. xUnit creates a fresh instance per test case and
 * disposes it afterwards, so cases share no store, folder or log.
 */
using Empina.Engine.Storage;
using Xunit;

namespace Empina.Engine.Tests.Storage;

/// <summary>
/// Behaviour every store must share. Each case writes, "reopens" and reads back: for a persistent
/// store that is a real close and open, for the memory store the same instance carries on.
/// </summary>
public abstract class KeyValueStoreContractTests : IDisposable
{
    protected abstract IKeyValueStore Open();

    /// <summary>
    /// Takes over the store passed in, which may be disposed by the call. Callers must go on with
    /// the returned one.
    /// </summary>
    protected abstract IKeyValueStore Reopen(IKeyValueStore store);

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Boxed, so the runtime type picks the kind: 0 and 0f are separate cases. The list leans on
    /// values that storage tends to bend, such as negative zero, the smallest subnormal,
    /// infinities, the empty string, text beyond ASCII and a string with an embedded NUL that could
    /// be cut short.
    /// </summary>
    private static readonly object[] SampleValues =
    [
        0, 1, -1, int.MaxValue, int.MinValue,
        0f, -0f, -0.5f, 1e-30f, float.Epsilon, float.MaxValue, float.MinValue, 1f / 3f,
        float.PositiveInfinity, float.NegativeInfinity,
        "", " ", "Ação, coração e São João; pé-de-moleque à beça", "日本語 🏍️ ∑", "line\nbreak\ttab\0nul",
        new string('x', 20_000),
    ];

    public static TheoryData<object> Values => new(SampleValues);

    [Theory]
    [MemberData(nameof(Values))]
    public void ValueKeepsItsKindAndExactValueAndOtherKindsReadAsDefault(object value)
    {
        var store = Open();
        Put(store, "k", value);
        store = Reopen(store);
        using (store)
        {
            Assert.True(store.HasKey("k"));
            // Reading as another kind must give the caller's default, not a conversion: a stored
            // int 1 read as a float yields 42. Neither 42 nor "fallback" is among the samples, so
            // a default cannot pass for a stored value.
            switch (value)
            {
                case int i:
                    Assert.Equal(i, store.GetInt("k", 42));
                    AssertSameFloat(42f, store.GetFloat("k", 42f));
                    Assert.Equal("fallback", store.GetString("k", "fallback"));
                    break;
                case float f:
                    AssertSameFloat(f, store.GetFloat("k", 42f));
                    Assert.Equal(42, store.GetInt("k", 42));
                    Assert.Equal("fallback", store.GetString("k", "fallback"));
                    break;
                case string s:
                    Assert.Equal(s, store.GetString("k", "fallback"));
                    Assert.Equal(42, store.GetInt("k", 42));
                    AssertSameFloat(42f, store.GetFloat("k", 42f));
                    break;
            }
        }
    }

    [Fact]
    public void ManyValuesOfMixedKindsAreKeptTogether()
    {
        var values = SampleValues;
        var store = Open();
        // All samples sit in one store at the same time, so a write that disturbs a neighbouring
        // key or kind would show up.
        for (int i = 0; i < values.Length; i++)
        {
            Put(store, $"v{i}", values[i]);
        }

        store = Reopen(store);
        using (store)
        {
            for (int i = 0; i < values.Length; i++)
            {
                switch (values[i])
                {
                    case int n: Assert.Equal(n, store.GetInt($"v{i}", 42)); break;
                    case float f: AssertSameFloat(f, store.GetFloat($"v{i}", 42f)); break;
                    case string s: Assert.Equal(s, store.GetString($"v{i}", "fallback")); break;
                }
            }
        }
    }

    [Fact]
    public void MissingKeyReadsAsTheCallersDefault()
    {
        using var store = Open();
        Assert.False(store.HasKey("absent"));
        // Without an explicit default, a missing key reads as zero or as an empty string, not
        // null.
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(-3, store.GetInt("absent", -3));
        AssertSameFloat(0f, store.GetFloat("absent"));
        AssertSameFloat(2.5f, store.GetFloat("absent", 2.5f));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("nada", store.GetString("absent", "nada"));
    }

    [Fact]
    public void KeysAreCaseSensitiveAndExact()
    {
        var store = Open();
        // These keys differ only in case or in a trailing space, so a store that folds case or
        // trims keys would merge them.
        store.SetInt("Speed", 1);
        store.SetInt("speed", 2);
        store.SetInt("speed ", 3);
        store.SetInt("velocidade", 4);
        store.SetInt("Velocidade", 5);
        store = Reopen(store);
        using (store)
        {
            Assert.Equal(1, store.GetInt("Speed"));
            Assert.Equal(2, store.GetInt("speed"));
            Assert.Equal(3, store.GetInt("speed "));
            Assert.Equal(4, store.GetInt("velocidade"));
            Assert.Equal(5, store.GetInt("Velocidade"));
            Assert.False(store.HasKey("SPEED"));
        }
    }

    [Fact]
    public void LaterWriteWinsIncludingAChangeOfKind()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.SetInt("k", 2);
        store = Reopen(store);
        Assert.Equal(2, store.GetInt("k"));

        // A key holds one value of one kind. Writing the string must remove the int, not store it
        // alongside, which is why the int read falls back to −1.
        store.SetString("k", "two");
        store = Reopen(store);
        Assert.Equal("two", store.GetString("k"));
        Assert.Equal(-1, store.GetInt("k", -1));

        store.SetFloat("k", 2f);
        store = Reopen(store);
        using (store)
        {
            AssertSameFloat(2f, store.GetFloat("k"));
            Assert.Equal("none", store.GetString("k", "none"));
        }
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKeyAndSticks()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "bê");
        store.SetFloat("c", 3f);
        // Reopening here makes the deletes act on values that were already stored, not on writes
        // still pending.
        store = Reopen(store);

        store.DeleteKey("a");
        // Deleting an unknown key is allowed and does nothing.
        store.DeleteKey("never-written");
        store.DeleteKey("c");
        store.SetFloat("c", 3f); // same value as before the delete: must still be written back
        Assert.False(store.HasKey("a"));
        store = Reopen(store);
        using (store)
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(7, store.GetInt("a", 7));
            Assert.Equal("bê", store.GetString("b"));
            AssertSameFloat(3f, store.GetFloat("c"));
        }
    }

    [Fact]
    public void DeleteAllSticksAndWritesAfterItAreKept()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store = Reopen(store);

        store.DeleteAll();
        // The wipe has to be visible at once, before any reopening.
        Assert.False(store.HasKey("b"));
        store.SetInt("a", 1); // same value it had before the wipe
        store.SetString("c", "novo");
        store = Reopen(store);
        using (store)
        {
            Assert.Equal(1, store.GetInt("a"));
            Assert.False(store.HasKey("b"));
            Assert.Equal("novo", store.GetString("c"));
        }
    }

    [Fact]
    public void MisuseIsRejected()
    {
        var store = Open();
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        // The rejected write must leave no trace of the key.
        Assert.False(store.HasKey("k"));

        store.Dispose();
        // Disposing twice is allowed, whereas reads, writes and ticks after it must throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("k"));
        Assert.Throws<ObjectDisposedException>(() => store.Tick(1.0));
    }

    /// <summary>
    /// Chooses the setter by the boxed value's runtime type and throws for kinds the stores do not
    /// have, so a bad sample fails loudly instead of being skipped.
    /// </summary>
    protected static void Put(IKeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            default: throw new ArgumentException($"No store kind for {value.GetType()}", nameof(value));
        }
    }

    /// <summary>Compares bit patterns, so -0 and 0 count as different.</summary>
    protected static void AssertSameFloat(float expected, float actual) =>
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
}

public sealed class MemoryStoreContractTests : KeyValueStoreContractTests
{
    protected override IKeyValueStore Open() => new MemoryStore();

    /// <summary>
    /// Nothing outlives this store, so it carries on undisposed; a new one would start out empty.
    /// </summary>
    protected override IKeyValueStore Reopen(IKeyValueStore store) => store;
}

public sealed class SqliteStoreContractTests : KeyValueStoreContractTests
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Collects whatever the store reports, to be checked when the test ends.
    /// </summary>
    private readonly List<string> _log = [];

    // A folder that does not exist yet: opening has to create it.
    private string StorePath => Path.Combine(_folder.Path, "saves", "profile", "store.db");

    protected override IKeyValueStore Open() => new SqliteStore(StorePath, _log.Add);

    protected override IKeyValueStore Reopen(IKeyValueStore store)
    {
        // The old store has to close before the file is opened again. No test asks for a save, so
        // Dispose must write out whatever is still pending for the values to come back.
        store.Dispose();
        return Open();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Removed before the log is checked, so a failing check does not leave the folder behind.
        _folder.Dispose();
        // A healthy file must never be set aside or complain.
        Assert.Empty(_log);
    }
}
