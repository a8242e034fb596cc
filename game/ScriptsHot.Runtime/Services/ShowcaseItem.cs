using System.Numerics;
using System.Text.Json.Nodes;
using Kiln.Engine;

namespace ScriptsHot;

/// <summary>One row of the showcase items table: a named primitive in a colour.</summary>
public sealed record ShowcaseItem(string Name, PrimitiveShape Shape, Vector4 Color)
{
    /// <summary>The item of a row, or none when the row lacks a name or names an unknown shape.</summary>
    public static ShowcaseItem? From(JsonNode? row)
    {
        if (row is not JsonObject o || o["name"] is not JsonValue name || !name.TryGetValue<string>(out var n)) return null;
        var shape = PrimitiveShape.Cube;
        if (o["shape"] is JsonValue s && s.TryGetValue<string>(out var shapeName) && !Enum.TryParse(shapeName, out shape)) return null;
        var color = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        if (o["color"] is JsonArray c && c.Count >= 3)
            color = new Vector4(Channel(c[0]), Channel(c[1]), Channel(c[2]), 1f);
        return new ShowcaseItem(n, shape, color);
    }

    private static float Channel(JsonNode? v) => v is JsonValue value && value.TryGetValue<double>(out var d) ? (float)Math.Clamp(d, 0, 1) : 0.8f;
}
