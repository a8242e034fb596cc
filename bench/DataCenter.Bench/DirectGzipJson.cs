using System.Buffers;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DataCenter.Bench;

/// <summary>
/// The baseline: the same values kept in one gzip-compressed JSON file, written and read by hand with
/// System.Text.Json and GZipStream, one key per call, each write renamed into place (flushed as chosen).
/// </summary>
internal static class DirectGzipJson
{
    public enum Flush
    {
        None,
        File,
        /// <summary>The file, and after the rename its folder's entries, as the save file does.</summary>
        FileAndFolder,
    }

    public static void Save<T>(string path, string key, T value, Flush flush)
    {
        var root = File.Exists(path) ? JsonNode.Parse(Gunzip(path))!.AsObject() : new JsonObject();
        root[key] = JsonSerializer.SerializeToNode(value);
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer)) root.WriteTo(writer);
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 16384))
        {
            using (var gzip = new GZipStream(file, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(buffer.WrittenSpan);
            file.Flush(flushToDisk: flush != Flush.None);
        }
        File.Move(temp, path, overwrite: true);
        if (flush == Flush.FileAndFolder) Kiln.Engine.FolderFlush.Flush(Path.GetDirectoryName(path)!);
    }

    public static T Load<T>(string path, string key)
    {
        using var doc = JsonDocument.Parse(Gunzip(path));
        return doc.RootElement.GetProperty(key).Deserialize<T>()!;
    }

    private static byte[] Gunzip(string path)
    {
        using var gzip = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
