using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kiln.Engine;

/// <summary>The scene file's JSON as written, generated at build time; files are read by <see cref="SceneFileReader"/>.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SceneFile))]
internal sealed partial class SceneFileJson : JsonSerializerContext;
