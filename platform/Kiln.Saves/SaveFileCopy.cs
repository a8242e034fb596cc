using System.Text.Json;
using Kiln.Engine;

namespace Kiln.Saves;

/// <summary>
/// The parsed document of a save file with an index of its keys, and the length and last write time of the file
/// it came from. It stands for the file only while the file still has both, so an outside change is seen.
/// Its contents never change after it is made, so threads may read it side by side.
/// </summary>
internal sealed class SaveFileCopy
{
    /// <summary>Built on the first lookup: a run of saves alone only rewrites the document and never needs it.</summary>
    private readonly Lazy<Dictionary<string, JsonElement>> _index;

    private SaveFileCopy(JsonDocument document, FileStamp stamp, SaveCompression compression)
    {
        Document = document;
        Stamp = stamp;
        Compression = compression;
        _index = new Lazy<Dictionary<string, JsonElement>>(() => IndexOf(document));
    }

    private long _lastUsed = Environment.TickCount64;

    public JsonDocument Document { get; }

    /// <summary>When it was last looked up, for choosing which copy to drop.</summary>
    public long LastUsed => Volatile.Read(ref _lastUsed);

    public void Touch() => Volatile.Write(ref _lastUsed, Environment.TickCount64);
    public FileStamp Stamp { get; }
    public SaveCompression Compression { get; }

    /// <summary>Parses document JSON read from (or just written to) the file at <paramref name="path"/>.</summary>
    public static SaveFileCopy Parse(ReadOnlyMemory<byte> json, string path, FileStamp stamp, SaveCompression compression, bool written = false) =>
        new(SaveDocument.Parse(json, path, written), stamp, compression);

    public bool Matches(FileInfo file, SaveCompression compression) =>
        compression == Compression && file.Length == Stamp.Length && file.LastWriteTimeUtc == Stamp.LastWriteUtc;

    public bool TryGet(string key, out JsonElement value) => _index.Value.TryGetValue(key, out value);

    private static Dictionary<string, JsonElement> IndexOf(JsonDocument document)
    {
        var index = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // A repeated key reads as its last occurrence, as a lookup in the document itself would.
        foreach (var entry in SaveDocument.Entries(document).EnumerateObject()) index[entry.Name] = entry.Value;
        return index;
    }
}
