using System.Text.Json;

namespace Kiln.Ui;

/// <summary>Reads the toolkit's list files: a JSON object whose member (by default "target") is a list of rows.</summary>
public static class UiJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The rows of <paramref name="member"/>; empty when the member is missing or null. Malformed JSON throws.</summary>
    public static List<T> ReadList<T>(string json, string member = "target")
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The list file's top level is not an object.");
        if (!document.RootElement.TryGetProperty(member, out var list) || list.ValueKind == JsonValueKind.Null) return new List<T>();
        return list.Deserialize<List<T>>(Options) ?? new List<T>();
    }
}
