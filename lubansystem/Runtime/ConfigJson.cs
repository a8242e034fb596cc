using System.Text.Json;
using System.Text.Json.Nodes;

namespace LubanSystem;

/// <summary>The JSON reader of the tables: a table's top level must be an array.</summary>
public static class ConfigJson
{
    // A property named twice in one object is refused while parsing; read lazily it would fail only at the
    // first access of that object, with an argument error far from the load.
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = false, AllowDuplicateProperties = false };

    /// <summary>
    /// Parses <paramref name="text"/> as a JSON array; malformed JSON, a property named twice in one object or
    /// another top-level value throws <see cref="JsonException"/>.
    /// </summary>
    public static JsonArray ParseArray(string text)
    {
        var node = JsonNode.Parse(text, documentOptions: Options);
        return node as JsonArray
            ?? throw new JsonException($"Config table's top-level value is {Describe(node)}, not an array.");
    }

    private static string Describe(JsonNode? node) => node is null ? "null" : node.GetValueKind().ToString();
}
