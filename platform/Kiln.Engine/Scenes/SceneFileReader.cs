using System.Text.Json;

namespace Kiln.Engine;

/// <summary>
/// Reads a scene file from its JSON document as the serializer would (names case-sensitive, unknown members and
/// comments skipped, trailing commas allowed, a later duplicate wins, a JSON null kept for the checks after), but
/// without the serializer: its first use costs a boot tens of milliseconds, a document's walk a fraction of that.
/// A value of the wrong kind is a <see cref="JsonException"/> naming where it is.
/// </summary>
internal static class SceneFileReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file, or null for a JSON null.</summary>
    public static SceneFile? Read(ReadOnlySpan<byte> utf8Json)
    {
        // The document rents its buffers; the field values are copied out of it before it returns them.
        using var document = JsonDocument.Parse(utf8Json.ToArray(), Options);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        var file = new SceneFile();
        foreach (var member in Members(root, "$"))
        {
            var at = "$." + member.Name;
            switch (member.Name)
            {
                case "name": file.Name = String(member.Value, at)!; break;
                case "nodes": file.Nodes = List(member.Value, at, Node)!; break;
            }
        }
        return file;
    }

    private static SceneFileNode Node(JsonElement element, string at)
    {
        var node = new SceneFileNode();
        foreach (var member in Members(element, at))
        {
            var path = at + "." + member.Name;
            var value = member.Value;
            switch (member.Name)
            {
                case "id": node.Id = Int(value, path); break;
                case "name": node.Name = String(value, path)!; break;
                case "parent": node.Parent = value.ValueKind == JsonValueKind.Null ? null : Int(value, path); break;
                case "active": node.Active = Bool(value, path); break;
                case "keepAlive": node.KeepAlive = Bool(value, path); break;
                case "position": node.Position = Floats(value, path); break;
                case "rotation": node.Rotation = Floats(value, path); break;
                case "scale": node.Scale = Floats(value, path); break;
                case "parts": node.Parts = List(value, path, Part)!; break;
            }
        }
        return node;
    }

    private static SceneFilePart Part(JsonElement element, string at)
    {
        var part = new SceneFilePart();
        foreach (var member in Members(element, at))
        {
            var path = at + "." + member.Name;
            switch (member.Name)
            {
                case "type": part.Type = String(member.Value, path)!; break;
                case "fields": part.Fields = Fields(member.Value, path)!; break;
            }
        }
        return part;
    }

    private static Dictionary<string, JsonElement>? Fields(JsonElement element, string at)
    {
        if (element.ValueKind == JsonValueKind.Null) return null;
        var fields = new Dictionary<string, JsonElement>();
        foreach (var member in Members(element, at)) fields[member.Name] = member.Value.Clone();
        return fields;
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement element, string at) =>
        element.ValueKind == JsonValueKind.Object ? element.EnumerateObject() : throw Wrong(at, "an object");

    /// <summary>A list of entries read by <paramref name="entry"/>; a null entry stays null for the checks after.</summary>
    private static List<T>? List<T>(JsonElement element, string at, Func<JsonElement, string, T> entry) where T : class
    {
        if (element.ValueKind == JsonValueKind.Null) return null;
        if (element.ValueKind != JsonValueKind.Array) throw Wrong(at, "a list");
        var list = new List<T>(element.GetArrayLength());
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            list.Add(item.ValueKind == JsonValueKind.Null ? null! : entry(item, $"{at}[{i}]"));
            i++;
        }
        return list;
    }

    private static float[]? Floats(JsonElement element, string at)
    {
        if (element.ValueKind == JsonValueKind.Null) return null;
        if (element.ValueKind != JsonValueKind.Array) throw Wrong(at, "a list of numbers");
        var values = new float[element.GetArrayLength()];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            values[i] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var value) ? value : throw Wrong($"{at}[{i}]", "a number");
            i++;
        }
        return values;
    }

    private static string? String(JsonElement element, string at) => element.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => Text(element, at),
        _ => throw Wrong(at, "a text"),
    };

    private static string Text(JsonElement element, string at)
    {
        // A lone surrogate cannot become a string: the serializer calls that invalid JSON too.
        try { return element.GetString()!; }
        catch (InvalidOperationException ex) { throw new JsonException($"The text at {at} is not valid UTF-16: {ex.Message}", ex); }
    }

    private static int Int(JsonElement element, string at) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value) ? value : throw Wrong(at, "a whole number");

    private static bool Bool(JsonElement element, string at) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(at, "true or false"),
    };

    private static JsonException Wrong(string at, string what) => new($"The value at {at} is not {what}.");
}
