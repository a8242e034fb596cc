using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kiln.Engine;

/// <summary>A part of a scene-file node: its type name and the values of its members.</summary>
public sealed class SceneFilePart
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("fields")] public Dictionary<string, JsonElement> Fields { get; set; } = new();
}
