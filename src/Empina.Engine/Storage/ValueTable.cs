using System.Runtime.InteropServices;

namespace Empina.Engine.Storage;

// The numbers are persisted in the kind column, so never renumber them.
internal enum ValueKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>
/// One stored value. Floats are kept as their bit pattern so that "unchanged" means
/// bit-identical: -0 and 0 differ, and a value always survives the trip to disk exactly.
/// </summary>
internal readonly struct StoredValue(ValueKind kind, int number, string? text)
{
    public ValueKind Kind { get; } = kind;

    public int Number { get; } = number;

    public string? Text { get; } = text;

    public float Float => BitConverter.Int32BitsToSingle(Number);

    public static StoredValue FromInt(int value) => new(ValueKind.Int, value, null);

    public static StoredValue FromFloat(float value) => new(ValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static StoredValue FromText(string value) => new(ValueKind.Text, 0, value);

    public bool SameAs(in StoredValue other) =>
        Kind == other.Kind && Number == other.Number && string.Equals(Text, other.Text, StringComparison.Ordinal);
}

/// <summary>
/// The in-memory view shared by every store: typed reads, and writes that report whether
/// anything actually changed so persistent stores can skip redundant work.
/// </summary>
internal sealed class ValueTable
{
    private readonly Dictionary<string, StoredValue> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public Dictionary<string, StoredValue>.KeyCollection Keys => _entries.Keys;

    public bool Contains(string key) => _entries.ContainsKey(key);

    public bool TryGet(string key, out StoredValue value) => _entries.TryGetValue(key, out value);

    public int GetInt(string key, int defaultValue) =>
        _entries.TryGetValue(key, out var v) && v.Kind == ValueKind.Int ? v.Number : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _entries.TryGetValue(key, out var v) && v.Kind == ValueKind.Float ? BitConverter.Int32BitsToSingle(v.Number) : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _entries.TryGetValue(key, out var v) && v.Kind == ValueKind.Text ? v.Text! : defaultValue;

    /// <summary>Stores the value; returns false when the key already held exactly this kind and value.</summary>
    public bool Set(string key, in StoredValue value)
    {
        // One hash lookup whether the key is new or not: this runs every frame for some keys.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool existed);
        if (existed && slot.SameAs(value))
        {
            return false;
        }

        slot = value;
        return true;
    }

    public bool Remove(string key) => _entries.Remove(key);

    public void Clear() => _entries.Clear();
}
