using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kiln.Engine;

/// <summary>
/// The scene file: JSON with the scene's name and its nodes. Each node has an id unique in the file, a name,
/// an optional parent id, an active flag, a local position, Euler rotation and scale, and parts by type name
/// with field values. A field value of the form {"$ref": nodeId} points at that node, its transform or
/// its first part of the field's type. See docs/formats.md.
/// </summary>
public sealed class SceneFile
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("nodes")] public List<SceneFileNode> Nodes { get; set; } = new();

    public static SceneFile Parse(ReadOnlySpan<byte> utf8Json)
    {
        try
        {
            return JsonSerializer.Deserialize<SceneFile>(utf8Json, SerializerOptions)
                ?? throw new SceneFileException("The scene file is empty.");
        }
        catch (JsonException ex)
        {
            throw new SceneFileException($"The scene file is not valid JSON: {ex.Message}", ex);
        }
    }

    public byte[] ToUtf8Json() => JsonSerializer.SerializeToUtf8Bytes(this, SerializerOptions);

    internal static readonly JsonSerializerOptions SerializerOptions = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}

public sealed class SceneFileNode
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("parent")] public int? Parent { get; set; }
    [JsonPropertyName("active")] public bool Active { get; set; } = true;
    [JsonPropertyName("keepAlive")] public bool KeepAlive { get; set; }
    [JsonPropertyName("position")] public float[]? Position { get; set; }
    [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }
    [JsonPropertyName("scale")] public float[]? Scale { get; set; }
    [JsonPropertyName("parts")] public List<SceneFilePart> Parts { get; set; } = new();
}

public sealed class SceneFilePart
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("fields")] public Dictionary<string, JsonElement> Fields { get; set; } = new();
}

public sealed class SceneFileException : Exception
{
    public SceneFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Marks a non-public field or property that a scene file may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }
