using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kiln.Packages.Formats;

/// <summary>
/// The manifest of one package version: its bundles (content-addressed zip files) and its assets.
/// Serialized as UTF-8 JSON and signed by the build tool; see docs/package-formats.md.
/// </summary>
public sealed class PackageManifest
{
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("package")] public string Package { get; set; } = "";
    [JsonPropertyName("version")] public string Version { get; set; } = "";

    /// <summary>
    /// The release sequence number: one more for every build, so a client can refuse to go back to an older signed
    /// release. Absent in manifests of earlier builds, which count as 0.
    /// </summary>
    [JsonPropertyName("sequence")] public long Sequence { get; set; }
    [JsonPropertyName("bundles")] public List<ManifestBundle> Bundles { get; set; } = new();
    [JsonPropertyName("assets")] public List<ManifestAsset> Assets { get; set; } = new();

    public byte[] ToUtf8Json() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>Parses and checks a manifest; throws <see cref="InvalidDataException"/> for anything malformed.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> utf8Json)
    {
        PackageManifest? manifest;
        try { manifest = JsonSerializer.Deserialize<PackageManifest>(utf8Json, Options); }
        catch (JsonException ex) { throw new InvalidDataException("The manifest is not valid JSON: " + ex.Message, ex); }
        if (manifest is null) throw new InvalidDataException("The manifest is empty.");
        manifest.Check();
        return manifest;
    }

    /// <summary>Checks every name that will become a path or a lookup key.</summary>
    public void Check()
    {
        if (Format != CurrentFormat) throw new InvalidDataException($"Unsupported manifest format {Format}.");
        if (!PackagePaths.IsValidPackageName(Package)) throw new InvalidDataException($"Invalid package name '{Package}'.");
        if (!PackagePaths.IsValidVersion(Version)) throw new InvalidDataException($"Invalid version '{Version}'.");
        if (Sequence < 0) throw new InvalidDataException($"Invalid release sequence {Sequence}.");
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            if (!PackagePaths.IsValidBundleFileName(b.Name)) throw new InvalidDataException($"Invalid bundle name '{b.Name}'.");
            if (b.Size < 0 || b.Sha256.Length != 64 || !b.Sha256.All(Uri.IsHexDigit)) throw new InvalidDataException($"Bundle '{b.Name}' has an invalid size or hash.");
            if (!bundles.Add(b.Name)) throw new InvalidDataException($"Bundle '{b.Name}' is listed twice.");
        }
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in Assets)
        {
            if (!PackagePaths.IsValidAssetPath(a.Path)) throw new InvalidDataException($"Invalid asset path '{a.Path}'.");
            if (!paths.Add(a.Path)) throw new InvalidDataException($"Asset '{a.Path}' is listed twice.");
            if (!bundles.Contains(a.Bundle)) throw new InvalidDataException($"Asset '{a.Path}' names unknown bundle '{a.Bundle}'.");
        }
    }

    internal static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}

public sealed class ManifestBundle
{
    /// <summary>File name: the bundle's logical name, "_", the first 16 hex digits of its SHA-256, ".bundle".</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    /// <summary>Lower-case hex SHA-256 of the whole file.</summary>
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
    [JsonPropertyName("tags")] public List<string> Tags { get; set; } = new();
}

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
