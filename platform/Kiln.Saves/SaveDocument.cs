using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;

namespace Kiln.Saves;

/// <summary>
/// The document form shared by save files and preference sets: {"version":1,"entries":{key: value, ...}}.
/// </summary>
internal static class SaveDocument
{
    public const int Version = 1;

    /// <summary>
    /// The largest document JSON (inflated, for a gzip file) that is read or written: far above any game's save,
    /// and low enough that a file that expands without end cannot take the process's memory.
    /// </summary>
    public const int MaxBytes = 64 * 1024 * 1024;
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 256 };

    /// <summary>
    /// Parses document JSON; any other content is an error naming <paramref name="path"/>. The text checks are for
    /// what was read: JSON this layer has just written (<paramref name="written"/>) is valid text by construction.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> json, string path, bool written = false)
    {
        // The parser passes bytes that are not UTF-8 through inside strings; a rewrite would then change them.
        if (!written && !Utf8.IsValid(json.Span)) throw Unreadable(path, "it is not valid UTF-8 text");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ParseOptions); }
        catch (JsonException ex) { throw Unreadable(path, "it is not valid JSON (" + ex.Message + ")", ex); }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw Unreadable(path, "it is not a save document");
        }
        if (!version.TryGetInt32(out var v) || v != Version)
        {
            var found = version.GetRawText();
            doc.Dispose();
            throw Unreadable(path, $"its format version {found} is not {Version}");
        }
        // A key with an escaped unpaired surrogate cannot be read as text: every lookup would fail on it.
        if (!written)
            foreach (var entry in entries.EnumerateObject())
            {
                try { _ = entry.Name; }
                catch (InvalidOperationException ex)
                {
                    doc.Dispose();
                    throw Unreadable(path, "a key is not valid text (" + ex.Message + ")", ex);
                }
            }
        return doc;
    }

    public static JsonElement Entries(JsonDocument doc) => doc.RootElement.GetProperty("entries");

    /// <summary>
    /// The document JSON with <paramref name="key"/> set to what <paramref name="writeValue"/> writes (in place when
    /// the key exists, appended otherwise), or removed when <paramref name="writeValue"/> is null. A value of the old
    /// document that cannot be copied (text with an escaped unpaired surrogate) is an error naming <paramref name="path"/>.
    /// </summary>
    public static ReadOnlyMemory<byte> With(JsonDocument? old, string key, Action<Utf8JsonWriter>? writeValue, string path)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("entries");
            var written = false;
            if (old is not null)
                foreach (var entry in Entries(old).EnumerateObject())
                {
                    if (entry.NameEquals(key))
                    {
                        if (written || writeValue is null) continue;
                        w.WritePropertyName(key);
                        writeValue(w);
                        written = true;
                    }
                    else
                    {
                        try { entry.WriteTo(w); }
                        catch (InvalidOperationException ex) { throw Unreadable(path, $"the value of key \"{entry.Name}\" is not valid text ({ex.Message})", ex); }
                    }
                }
            if (!written && writeValue is not null)
            {
                w.WritePropertyName(key);
                writeValue(w);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenMemory;
    }

    public static SaveFileException TooLarge(string path) =>
        Unreadable(path, $"its contents are larger than {MaxBytes} bytes");

    public static SaveFileException Unreadable(string path, string reason, Exception? inner = null) =>
        new(path, $"The save file \"{path}\" cannot be read: {reason}. It is left as it is; delete it to start over.", inner);
}
