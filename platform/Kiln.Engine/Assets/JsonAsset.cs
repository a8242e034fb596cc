using System.Text;
using System.Text.Json;

namespace Kiln.Engine;

/// <summary>Base of assets stored as a JSON document; the document stays available to the reader.</summary>
public abstract class JsonAsset : Asset
{
    protected JsonAsset(string name, byte[] bytes)
    {
        Name = name;
        Json = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes);
        using var doc = JsonDocument.Parse(Json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        Root = doc.RootElement.Clone();
    }

    public string Json { get; }
    public JsonElement Root { get; }

    protected string? ReadString(string property) =>
        Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>Reads the document as <typeparamref name="T"/>.</summary>
    public T? As<T>() => Root.Deserialize<T>(ReadOptions);

    // One instance: the serializer keeps what it learns of a type in its options, and new options learn it again.
    private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };
}
