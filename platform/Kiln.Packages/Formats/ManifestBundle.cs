using System.Text.Json.Serialization;

namespace Kiln.Packages.Formats;

public sealed class ManifestBundle
{
    /// <summary>File name: the bundle's logical name, "_", the first 16 hex digits of its SHA-256, ".bundle".</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    /// <summary>Lower-case hex SHA-256 of the whole file.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
    [JsonPropertyName("tags")] public List<string> Tags { get; set; } = new();
}
