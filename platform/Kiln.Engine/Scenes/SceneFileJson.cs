using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kiln.Engine;

/// <summary>The scene file's JSON, generated at build time: every boot reads scene files, and reflection would
/// cost its first use there.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SceneFile))]
internal sealed partial class SceneFileJson : JsonSerializerContext;
