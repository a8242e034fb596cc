using System.Text.Json.Serialization;

namespace Kiln.Packages.Formats;

public sealed class ManifestAsset
{
    /// <summary>Project path, also the entry name inside the bundle ("Assets/ArtsHot/TextAssets/a.txt").</summary>
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    /// <summary>Short name without extension ("Audio/BGM/main"); null when the asset is outside the address root.</summary>
    [JsonPropertyName("address")] public string? Address { get; set; }
    /// <summary>Main kind by type name ("TextAsset", "Texture2D", "Scene", ...).</summary>
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("bundle")] public string Bundle { get; set; } = "";
    /// <summary>Names of the sub-assets (the sprites of an image); omitted when none.</summary>
    [JsonPropertyName("subAssets")] public List<string>? SubAssets { get; set; }
}
