using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kiln.Saves;

/// <summary>The JSON and gzip settings shared by every location.</summary>
internal static class SaveJson
{
    /// <summary>
    /// Fields as well as properties (game records are often plain fields) and named float literals (NaN and the
    /// infinities appear in game data). No type metadata is read: a load yields only the type the caller asks for.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Frequent small writes on the main thread: speed matters more than the last few percent of size.</summary>
    public const CompressionLevel Level = CompressionLevel.Fastest;

    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream(data.Length / 2 + 64);
        using (var gzip = new GZipStream(output, Level, leaveOpen: true)) gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>Inflates gzip data; <see cref="InvalidDataException"/> when it is not gzip or is cut short.</summary>
    public static byte[] Gunzip(byte[] data)
    {
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(data.Length * 4 + 64);
        gzip.CopyTo(output);
        return output.ToArray();
    }

    public static byte[] Encode<T>(T value, SaveCompression compression)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(value, Options);
        return compression == SaveCompression.Gzip ? Gzip(json) : json;
    }

    /// <summary>Reads a value as <typeparamref name="T"/>; a value of another shape is an error naming key and file.</summary>
    public static T Decode<T>(JsonElement element, string key, string where)
    {
        try { return element.Deserialize<T>(Options)!; }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new SaveFileException(where, $"The value of key \"{key}\" in \"{where}\" cannot be read as {typeof(T)}: {ex.Message}", ex);
        }
    }
}
