using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kiln.Engine;

namespace Kiln.Engine.Tests;

/// <summary>The scene file reads to what the JSON serializer makes of the same text, and refuses what it refuses.</summary>
public class SceneFileReadTests
{
    private static readonly JsonSerializerOptions Serializer = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    public static TheoryData<string> Files() => new()
    {
        """{ "name": "S", "nodes": [] }""",
        """{ "nodes": [ { "id": 1, "name": "only" } ], "name": "late" }""",
        """
        // a comment, trailing commas, unknown members and a member given twice (the later wins)
        { "name": "A", "extra": { "deep": [1, 2] }, "name": "B",
          "nodes": [ { "id": 3, "name": "n", "parent": null, "active": false, "keepAlive": true,
                       "position": [1, 2.5, -3e2], "rotation": [0, 90, 0,], "scale": [1, 1, 1], "Id": 9,
                       "parts": [ { "type": "T", "fields": { "a": 1, "b": "x", "c": null, "d": [1, { "$ref": 2 }], "a": true, }, }, ], },
                     { "id": 4, "parent": 3, "parts": [] } ], }
        """,
        """{ "name": "U", "nodes": [ { "id": -2147483648, "name": "\u4e2d\u6587 \ud83d\ude00", "position": null } ] }""",
    };

    [Theory, MemberData(nameof(Files))]
    public void A_file_reads_as_the_serializer_reads_it(string json)
    {
        var expected = JsonSerializer.Deserialize<SceneFile>(json, Serializer)!;
        var actual = Read(json);
        Assert.Equal(JsonSerializer.Serialize(expected, Serializer), JsonSerializer.Serialize(actual, Serializer));
    }

    public static TheoryData<string> Refused() => new()
    {
        "[1, 2]",
        "\"text\"",
        """{ "name": 3 }""",
        """{ "nodes": {} }""",
        """{ "nodes": [ 1 ] }""",
        """{ "nodes": [ { "id": "1" } ] }""",
        """{ "nodes": [ { "id": 1.5 } ] }""",
        """{ "nodes": [ { "id": 2147483648 } ] }""",
        """{ "nodes": [ { "id": 1, "active": null } ] }""",
        """{ "nodes": [ { "id": 1, "keepAlive": 1 } ] }""",
        """{ "nodes": [ { "id": 1, "position": [1, null, 2] } ] }""",
        """{ "nodes": [ { "id": 1, "scale": 1 } ] }""",
        """{ "nodes": [ { "id": 1, "name": "\ud800" } ] }""",
        """{ "nodes": [ { "id": 1, "parts": [ { "type": "T", "fields": [] } ] } ] }""",
        """{ "nodes": [ { "id": 1, "parts": [ { "type": 5 } ] } ] }""",
        """{ "nodes": [ } """,
    };

    [Theory, MemberData(nameof(Refused))]
    public void What_the_serializer_refuses_is_refused_as_invalid_json(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<SceneFile>(json, Serializer));
        var error = Assert.Throws<SceneFileException>(() => Read(json));
        Assert.Contains("is not valid JSON", error.Message);
    }

    private static SceneFile Read(string json) => SceneFile.Parse(Encoding.UTF8.GetBytes(json));
}
