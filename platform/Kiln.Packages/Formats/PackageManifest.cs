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

    /// <summary>The highest release sequence, 2^53 - 1: exact in every JSON reader, and far from wrapping.</summary>
    public const long MaxSequence = (1L << 53) - 1;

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

    public byte[] ToUtf8Json() => JsonSerializer.SerializeToUtf8Bytes(this, ManifestJsonContext.Default.PackageManifest);

    /// <summary>Parses and checks a manifest; throws <see cref="InvalidDataException"/> for anything malformed.</summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> utf8Json)
    {
        PackageManifest? manifest;
        try { manifest = JsonSerializer.Deserialize(utf8Json, ManifestJsonContext.Default.PackageManifest); }
        catch (JsonException ex) { throw new InvalidDataException("The manifest is not valid JSON: " + ex.Message, ex); }
        if (manifest is null) throw new InvalidDataException("The manifest is empty.");
        manifest.Check();
        return manifest;
    }

    /// <summary>Checks every name that will become a path or a lookup key, and that nothing the layer reads is missing.</summary>
    public void Check()
    {
        if (Format != CurrentFormat) throw new InvalidDataException($"Unsupported manifest format {Format}.");
        if (!PackagePaths.IsValidPackageName(Package)) throw new InvalidDataException($"Invalid package name '{Package}'.");
        if (!PackagePaths.IsValidVersion(Version)) throw new InvalidDataException($"Invalid version '{Version}'.");
        if (Sequence is < 0 or > MaxSequence) throw new InvalidDataException($"Invalid release sequence {Sequence} (0 to {MaxSequence}).");
        if (Bundles is null || Assets is null) throw new InvalidDataException("The bundle or asset list is missing.");
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            if (b is null) throw new InvalidDataException("A bundle entry is null.");
            if (!PackagePaths.IsValidBundleFileName(b.Name)) throw new InvalidDataException($"Invalid bundle name '{b.Name}'.");
            if (b.Size < 0 || b.Sha256 is not { Length: 64 } sha || !sha.All(Uri.IsHexDigit)) throw new InvalidDataException($"Bundle '{b.Name}' has an invalid size or hash.");
            if (b.Tags is null || b.Tags.Any(t => t is null)) throw new InvalidDataException($"Bundle '{b.Name}' has an invalid tag list.");
            if (!bundles.Add(b.Name)) throw new InvalidDataException($"Bundle '{b.Name}' is listed twice.");
        }
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in Assets)
        {
            if (a is null) throw new InvalidDataException("An asset entry is null.");
            if (!PackagePaths.IsValidAssetPath(a.Path)) throw new InvalidDataException($"Invalid asset path '{a.Path}'.");
            if (!paths.Add(a.Path)) throw new InvalidDataException($"Asset '{a.Path}' is listed twice.");
            if (a.Bundle is null || !bundles.Contains(a.Bundle)) throw new InvalidDataException($"Asset '{a.Path}' names unknown bundle '{a.Bundle}'.");
            if (a.Kind is null) throw new InvalidDataException($"Asset '{a.Path}' has no kind.");
            if (a.SubAssets is { } subAssets && subAssets.Any(n => n is null)) throw new InvalidDataException($"Asset '{a.Path}' has a null sub-asset name.");
        }
    }
}
