using System.Text.Json.Serialization;

namespace Kiln.Engine;

/// <summary>A node of a scene file; its parent is named by id.</summary>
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
