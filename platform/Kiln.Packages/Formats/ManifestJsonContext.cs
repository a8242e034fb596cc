using System.Text.Json.Serialization;

namespace Kiln.Packages.Formats;

/// <summary>The manifest's JSON, generated at build time: reading it at boot needs no reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(PackageManifest))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext;
