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
    public T? As<T>() => Root.Deserialize<T>(new JsonSerializerOptions { PropertyNameCaseInsensitive = true, IncludeFields = true });
}

/// <summary>A data asset: named values the game reads, stored as JSON.</summary>
public sealed class DataAsset(string name, byte[] bytes) : JsonAsset(name, bytes);

/// <summary>A material: a shader name and its property values, stored as JSON ({"shader": ..., "properties": {...}}).</summary>
public sealed class Material(string name, byte[] bytes) : JsonAsset(name, bytes)
{
    public string ShaderName => ReadString("shader") ?? "";
}

/// <summary>An animation clip: its length and keyed curves, stored as JSON ({"length": seconds, "curves": [...]}).</summary>
public sealed class AnimationClip(string name, byte[] bytes) : JsonAsset(name, bytes)
{
    public float Length => Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty("length", out var v) && v.TryGetSingle(out var f) ? f : 0f;
}

/// <summary>A text-rendering font asset: a font face and the size it is drawn at ({"font": ..., "size": n}).</summary>
public sealed class TextFont(string name, byte[] bytes) : JsonAsset(name, bytes)
{
    public string FontName => ReadString("font") ?? "";
    public int Size => Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty("size", out var v) && v.TryGetInt32(out var n) ? n : 0;
}

/// <summary>A font file (TrueType or OpenType), kept as bytes for the renderer.</summary>
public sealed class Font : Asset
{
    public Font(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
}

/// <summary>Shader source text.</summary>
public sealed class Shader : Asset
{
    public Shader(string name, byte[] bytes)
    {
        Name = name;
        Source = Encoding.UTF8.GetString(bytes);
    }

    public string Source { get; }
}
