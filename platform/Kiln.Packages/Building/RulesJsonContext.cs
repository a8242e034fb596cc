using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kiln.Packages.Building;

/// <summary>The source folder's rules file, read without reflection (editor simulation reads it at boot).</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(AssetSource.Rules))]
internal sealed partial class RulesJsonContext : JsonSerializerContext;
