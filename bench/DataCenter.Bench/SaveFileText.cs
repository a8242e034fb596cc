using System.IO.Compression;
using System.Text.Json;

namespace DataCenter.Bench;

/// <summary>
/// Writes a gzip save file of many entries in one go, in the documented save format, so a benchmark can start
/// from a large file without saving its keys one call at a time.
/// </summary>
internal static class SaveFileText
{
    public static void Write<T>(string path, IReadOnlyList<string> keys, IReadOnlyList<T> values)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        using var gzip = new GZipStream(file, CompressionLevel.Fastest);
        using var w = new Utf8JsonWriter(gzip);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("entries");
        WriteEntries(w, keys, values);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>The same entries as <see cref="Write"/> in the baseline's file shape: one JSON object of keys.</summary>
    public static void WriteDirect<T>(string path, IReadOnlyList<string> keys, IReadOnlyList<T> values)
    {
        using var file = File.Create(path);
        using var gzip = new GZipStream(file, CompressionLevel.Fastest);
        using var w = new Utf8JsonWriter(gzip);
        w.WriteStartObject();
        WriteEntries(w, keys, values);
        w.WriteEndObject();
    }

    private static void WriteEntries<T>(Utf8JsonWriter w, IReadOnlyList<string> keys, IReadOnlyList<T> values)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            w.WritePropertyName(keys[i]);
            JsonSerializer.Serialize(w, values[i]);
        }
    }
}
