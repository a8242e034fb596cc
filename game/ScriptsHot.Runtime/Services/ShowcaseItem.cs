using System.Numerics;
using System.Text.Json.Nodes;
using Kiln.Engine;

namespace ScriptsHot;

/// <summary>One row of the showcase items table: a named primitive in a colour.</summary>
public sealed record ShowcaseItem(string Name, PrimitiveShape Shape, Vector4 Color)
{
    /// <summary>
    /// The item of a row, or none when the row lacks a name or its "shape" is not the name of a known shape
    /// (a number, "7" or "Cube, Sphere" would parse as a shape no renderer draws).
    /// </summary>
    public static ShowcaseItem? From(JsonNode? row)
    {
        if (row is not JsonObject o || o["name"] is not JsonValue name || !name.TryGetValue<string>(out var n)) return null;
        var shape = PrimitiveShape.Cube;
        if (o["shape"] is { } s && !TryShape(s, out shape)) return null;
        var color = new Vector4(0.8f, 0.8f, 0.8f, 1f);
        if (o["color"] is JsonArray c && c.Count >= 3)
            color = new Vector4(Channel(c[0]), Channel(c[1]), Channel(c[2]), 1f);
        return new ShowcaseItem(n, shape, color);
    }

    private static bool TryShape(JsonNode value, out PrimitiveShape shape)
    {
        shape = default;
        return value is JsonValue v && v.TryGetValue<string>(out var name) && Enum.GetNames<PrimitiveShape>().Contains(name) && Enum.TryParse(name, out shape);
    }

    private static float Channel(JsonNode? v) => v is JsonValue value && value.TryGetValue<double>(out var d) ? (float)Math.Clamp(d, 0, 1) : 0.8f;
}
