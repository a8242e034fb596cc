using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Kiln.Ui;

/// <summary>Reads the toolkit's list files: a JSON object whose member (by default "target") is a list of rows.</summary>
public static class UiJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The rows of <paramref name="member"/>; empty when the member is missing or null. Malformed JSON throws.</summary>
    public static List<T> ReadList<T>(string json, string member = "target") =>
        ReadList(json, (JsonTypeInfo<List<T>>)Options.GetTypeInfo(typeof(List<T>)), member);

    /// <summary>
    /// The same, with the rows read through <paramref name="rows"/>: metadata generated at build time, for a list
    /// read at start-up, where reflection would cost its first use. The metadata's options set fields and comments
    /// as <see cref="ReadList{T}(string, string)"/> does.
    /// </summary>
    public static List<T> ReadList<T>(string json, JsonTypeInfo<List<T>> rows, string member = "target")
    {
        using var document = JsonDocument.Parse(json, DocumentOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The list file's top level is not an object.");
        if (!document.RootElement.TryGetProperty(member, out var list) || list.ValueKind == JsonValueKind.Null) return new List<T>();
        return list.Deserialize(rows) ?? new List<T>();
    }
}
