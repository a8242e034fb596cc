using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The text table's rows, read at every start: generated at build time instead of found by reflection.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<LocalizationTextRow>))]
internal sealed partial class LocalizationJson : JsonSerializerContext;
