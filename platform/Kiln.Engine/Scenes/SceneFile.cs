using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kiln.Engine;

/// <summary>
/// The scene file: JSON with the scene's name and its nodes. Each node has an id unique in the file, a name,
/// an optional parent id, an active flag, a local position, Euler rotation and scale, and parts by type name
/// with field values. A field value of the form {"$ref": nodeId} points at that node, its transform or
/// its first part of the field's type. See docs/formats.md.
/// </summary>
public sealed class SceneFile
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("nodes")] public List<SceneFileNode> Nodes { get; set; } = new();

    /// <summary>
    /// Reads a scene file; JSON that is not a scene file, or has a null where a name, a list or an entry belongs,
    /// is a <see cref="SceneFileException"/> naming <paramref name="path"/> when given.
    /// </summary>
    public static SceneFile Parse(ReadOnlySpan<byte> utf8Json, string? path = null)
    {
        var what = path is null ? "The scene file" : $"The scene file \"{path}\"";
        SceneFile? file;
        try
        {
            file = SceneFileReader.Read(utf8Json);
        }
        catch (JsonException ex)
        {
            throw new SceneFileException($"{what} is not valid JSON: {ex.Message}", ex);
        }
        if (file is null) throw new SceneFileException($"{what} is empty.");
        if (file.MissingPiece() is { } missing) throw new SceneFileException($"{what} is not a scene file: {missing}.");
        return file;
    }

    public byte[] ToUtf8Json() => JsonSerializer.SerializeToUtf8Bytes(this, SceneFileJson.Default.SceneFile);

    /// <summary>
    /// The first null where the file needs a value, described, or null when there is none. The types cannot say
    /// it: the reader keeps a JSON null even over a member's default.
    /// </summary>
    internal string? MissingPiece()
    {
        if (Name is null) return "\"name\" is null";
        if (Nodes is null) return "\"nodes\" is null";
        for (var i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            if (n is null) return $"node {i + 1} of the list is null";
            if (n.Name is null) return $"node {n.Id}: \"name\" is null";
            if (n.Parts is null) return $"node {n.Id}: \"parts\" is null";
            for (var j = 0; j < n.Parts.Count; j++)
            {
                var part = n.Parts[j];
                if (part is null) return $"node {n.Id}: part {j + 1} is null";
                if (part.Type is null) return $"node {n.Id}: part {j + 1}: \"type\" is null";
                if (part.Fields is null) return $"node {n.Id}: part '{part.Type}': \"fields\" is null";
            }
        }
        return null;
    }
}
