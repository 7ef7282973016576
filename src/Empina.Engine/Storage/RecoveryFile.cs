/*
 * Turns unsaved changes into JSON and back. Write builds the bytes in memory and Save puts them on
 * disk, so SqliteStore can try the same bytes at several paths when it is disposed; its next start
 * calls Read and merges the result. Property and kind names must match between Write and Read.
 */
using System.Globalization;
using System.Text.Json;

namespace Empina.Engine.Storage;

/// <summary>One change that did not reach the store: a value, or a deletion when not present.</summary>
internal readonly record struct RecoveryEntry(string Key, bool Present, StoredValue Value);

/// <summary>
/// The changes a run could not save, as a small JSON file a person can read. Floats carry their
/// bit pattern beside the readable number, so they come back exactly (NaN included).
/// </summary>
internal static class RecoveryFile
{
    /// <summary>
    /// Read accepts only this exact number, so raising it makes the store log older recovery files
    /// as unreadable and leave them unmerged.
    /// </summary>
    private const int Format = 1;

    /// <summary>
    /// The store applies ClearAll before Entries, so values set after a delete-all survive the
    /// merge.
    /// </summary>
    internal sealed record Contents(bool ClearAll, List<RecoveryEntry> Entries);

    public static byte[] Write(string storePath, DateTime when, bool clearAll, IReadOnlyList<RecoveryEntry> entries)
    {
        using var buffer = new MemoryStream();
        // This inner block must end before ToArray: disposing the writer pushes its buffered JSON
        // into the stream.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            // Read ignores the store path and the time; they only inform a person.
            json.WriteString("store", storePath);
            json.WriteString("written", when.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            json.WriteBoolean("clearAll", clearAll);
            json.WriteStartArray("values");
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("key", entry.Key);
                if (!entry.Present)
                {
                    json.WriteString("kind", "deleted");
                }
                else
                {
                    switch (entry.Value.Kind)
                    {
                        case ValueKind.Int:
                            json.WriteString("kind", "int");
                            json.WriteNumber("value", entry.Value.Number);
                            break;
                        case ValueKind.Float:
                            json.WriteString("kind", "float");
                            // Text, because a JSON number cannot hold NaN or infinity. Read
                            // restores from "bits" alone: 1.5 is written as "1.5" with bits
                            // 1069547520, and editing only the "1.5" changes nothing.
                            json.WriteString("value", entry.Value.Float.ToString("R", CultureInfo.InvariantCulture));
                            json.WriteNumber("bits", entry.Value.Number);
                            break;
                        default:
                            json.WriteString("kind", "text");
                            json.WriteString("value", entry.Value.Text);
                            break;
                    }
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Writes the file and makes it durable; a partial file is removed by the caller.</summary>
    public static void Save(string path, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        stream.Write(content);
        // Pushes the data past the operating system's cache, so the caller reports success only
        // after that.
        stream.Flush(flushToDisk: true);
    }

    /// <exception cref="FormatException">The file is not a recovery file we wrote.</exception>
    public static Contents Read(string path)
    {
        // Stays outside the try so that I/O and permission errors keep their own types.
        byte[] bytes = File.ReadAllBytes(path);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.GetProperty("format").GetInt32() != Format)
            {
                throw new FormatException("unknown recovery file format");
            }

            var entries = new List<RecoveryEntry>();
            foreach (var item in root.GetProperty("values").EnumerateArray())
            {
                string key = item.GetProperty("key").GetString() ?? throw new FormatException("a value without a key");
                // One bad entry rejects the whole file; the list is returned only when complete,
                // so nothing is half merged.
                entries.Add(item.GetProperty("kind").GetString() switch
                {
                    "int" => new RecoveryEntry(key, true, StoredValue.FromInt(item.GetProperty("value").GetInt32())),
                    "float" => new RecoveryEntry(key, true, new StoredValue(ValueKind.Float, item.GetProperty("bits").GetInt32(), null)),
                    "text" => new RecoveryEntry(key, true, StoredValue.FromText(item.GetProperty("value").GetString() ?? "")),
                    "deleted" => new RecoveryEntry(key, false, default),
                    var other => throw new FormatException($"unknown kind '{other}' for '{key}'"),
                });
            }

            return new Contents(root.GetProperty("clearAll").GetBoolean(), entries);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A missing property raises KeyNotFoundException and a wrong JSON type
            // InvalidOperationException. A number outside the int range already raises
            // FormatException and passes through unwrapped.
            throw new FormatException($"not a readable recovery file: {e.Message}", e);
        }
    }
}
