using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Engine.Tests;

/// <summary>
/// Named as text in the scene file. Angry is not the default value, so a field that was never set
/// would be noticed.
/// </summary>
public enum Mood { Calm, Angry }

public sealed class Holder : Part
{
    public string Title = "";
    public int Count;
    public Mood Mood;
    public Vector3 Offset;
    public SceneNode? Other;
    public NodeTransform? OtherTransform;
    public Holder? Peer;
    public List<SceneNode> Many = new();
    [SceneField] private float _hidden = 0;
    public float Hidden => _hidden;
    public bool WokeWithFields;
    public bool Flag;

    /// <summary>
    /// Records whether both a plain value and a reference were in place at wake time; checking
    /// after the load could not show that order.
    /// </summary>
    protected override void Awake() => WokeWithFields = Title.Length > 0 && Other is not null;
}

public sealed class NeedsArgument(int value) : Part
{
    public int Value = value;
}

public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// A refers to node 2 before the file defines it, so references must be resolved after the
    /// nodes exist. The same reference to 2 becomes the node, its transform or its Holder,
    /// depending on the member's type. One part type is given by bare name, the other with its
    /// assembly.
    /// </summary>
    private const string TwoNodes = """
    {
      "name": "Demo",
      "nodes": [
        { "id": 1, "name": "A", "position": [1, 2, 3],
          "parts": [ { "type": "Kiln.Engine.Tests.Holder", "fields": {
              "Title": "hello", "Count": 3, "Mood": "Angry", "Offset": [0, 1, 0], "_hidden": 2.5,
              "Other": { "$ref": 2 }, "OtherTransform": { "$ref": 2 }, "Peer": { "$ref": 2 },
              "Many": [ { "$ref": 1 }, { "$ref": 2 } ] } } ] },
        { "id": 2, "name": "B", "parent": 1, "active": false,
          "parts": [ { "type": "Kiln.Engine.Tests.Holder, Kiln.Engine.Tests", "fields": { "Title": "peer" } } ] }
      ]
    }
    """;

    /// <summary>
    /// The path stays the same for each call; the scene takes its name from the JSON.
    /// </summary>
    private static Scene Load(string json, SceneLoadMode mode = SceneLoadMode.Single) =>
        SceneFileLoader.Load(Encoding.UTF8.GetBytes(json), "Scenes/Demo" + Scenes.FileExtension, mode);

    [Fact]
    public void A_scene_file_builds_nodes_parts_fields_and_references_before_waking()
    {
        var scene = Load(TwoNodes);
        Assert.Equal("Demo", scene.Name);
        Assert.True(scene.IsLoaded);
        Assert.Same(scene, Scenes.Active);
        var a = SceneNode.Find("A")!;
        var b = SceneNode.Find("B")!;
        var holder = a.GetPart<Holder>()!;
        Assert.Equal(("hello", 3, Mood.Angry, new Vector3(0, 1, 0), 2.5f), (holder.Title, holder.Count, holder.Mood, holder.Offset, holder.Hidden));
        Assert.Same(b, holder.Other);
        Assert.Same(b.Transform, holder.OtherTransform);
        Assert.Same(b.GetPart<Holder>(), holder.Peer);
        Assert.Equal([a, b], holder.Many);
        Assert.True(holder.WokeWithFields);
        Assert.Same(a, b.Parent);
        Assert.False(b.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
    }

    [Fact]
    public void Single_mode_replaces_open_scenes_but_keeps_nodes_kept_alive()
    {
        var boot = Scenes.CreateEmpty("Boot");
        var keeper = new SceneNode("Keeper", boot);
        keeper.KeepAlive();
        var doomed = new SceneNode("Doomed", boot);
        Load(TwoNodes, SceneLoadMode.Additive);
        // Boot and Demo: the additive load leaves Boot open.
        Assert.Equal(2, Scenes.Loaded.Count);
        Load(TwoNodes.Replace("Demo", "Second"), SceneLoadMode.Single);
        Assert.Equal(["Second"], Scenes.Loaded.Select(s => s.Name));
        Assert.False(boot.IsLoaded);
        // The kept node outlives its scene, while its neighbour goes down with it.
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.False(EngineObject.IsAlive(doomed));
        Assert.Same(keeper, SceneNode.Find("Keeper"));
    }

    [Theory]
    [InlineData("""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "No.Such.Part" } ] } ] }""", "is not loaded")]
    [InlineData("""{ "name": "X", "nodes": [ { "id": 1 }, { "id": 1 } ] }""", "used twice")]
    [InlineData("""{ "name": "X", "nodes": [ { "id": 1, "parent": 9 } ] }""", "unknown parent")]
    [InlineData("""{ "name": "X", "nodes": [ { "id": 1, "parent": 2 }, { "id": 2, "parent": 1 } ] }""", "own ancestor")]
    [InlineData("""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "System.String" } ] } ] }""", "not a concrete part type")]
    [InlineData("""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "Kiln.Engine.Tests.Holder", "fields": { "Nope": 1 } } ] } ] }""", "no settable member")]
    [InlineData("""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "Kiln.Engine.Tests.Holder", "fields": { "Other": { "$ref": 5 } } } ] } ] }""", "no node with id 5")]
    [InlineData("""{ "name": "X", "nodes": [ """, "not valid JSON")]
    public void A_bad_scene_file_is_refused_with_a_clear_error_and_leaves_open_scenes_alone(string json, string message)
    {
        var boot = Scenes.CreateEmpty("Boot");
        new SceneNode("Survivor", boot);
        var ex = Assert.Throws<SceneFileException>(() => Load(json));
        Assert.Contains(message, ex.Message);
        Assert.Equal(["Boot"], Scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(SceneNode.Find("Survivor"));
        Assert.DoesNotContain(Scenes.Loaded, s => s.Name == "X");
    }

    private const string Part = "Kiln.Engine.Tests.Holder";

    public static TheoryData<string, string> HostileFiles() => new()
    {
        { """{ "name": "X", "nodes": null }""", "\"nodes\" is null" },
        { """{ "name": "X", "nodes": [ { "id": 1 }, null ] }""", "node 2 of the list is null" },
        { """{ "name": "X", "nodes": [ { "id": 1, "parts": null } ] }""", "node 1: \"parts\" is null" },
        { """{ "name": "X", "nodes": [ { "id": 1, "parts": [ null ] } ] }""", "node 1: part 1 is null" },
        { $$"""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "{{Part}}", "fields": null } ] } ] }""", "\"fields\" is null" },
        { """{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": null } ] } ] }""", "\"type\" is null" },
        { """{ "name": "X", "nodes": [ { "id": 1, "name": null } ] }""", "\"name\" is null" },
        { """{ "name": null, "nodes": [] }""", "\"name\" is null" },
        { """null""", "is empty" },
        { """[1, 2]""", "not valid JSON" },
        { """{ "name": "X", "nodes": [ { "id": 1, "name": "n" }, { "id": 2, "position": [1] } ] }""", "position needs 3 numbers" },
        { """{ "name": "X", "nodes": [ { "id": 1, "scale": [1, 2, 3, 4] } ] }""", "scale needs 3 numbers" },
        { $$"""{ "name": "X", "nodes": [ { "id": 1, "name": "n", "parts": [ { "type": "{{Part}}", "fields": { "Title": "t", "Count": "many" } } ] } ] }""", "Holder.Count" },
        { $$"""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "{{Part}}", "fields": { "Other": { "$ref": "one" } } } ] } ] }""", "Holder.Other" },
        { $$"""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "{{Part}}", "fields": { "Offset": 5 } } ] } ] }""", "Holder.Offset" },
        { $$"""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "{{Part}}", "fields": { "Offset": ["a", 1, 2] } } ] } ] }""", "Holder.Offset" },
        { $$"""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "{{Part}}", "fields": { "Mood": "Sleepy" } } ] } ] }""", "Holder.Mood" },
        { """{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "Kiln.Engine.Tests.NeedsArgument" } ] } ] }""", "no public constructor" },
    };

    [Theory, MemberData(nameof(HostileFiles))]
    public void A_hostile_scene_file_is_a_scene_file_error_and_the_open_scenes_stay_as_they_were(string json, string message)
    {
        var boot = Scenes.CreateEmpty("Boot");
        var survivor = new SceneNode("Survivor", boot).AddPart<Holder>();
        survivor.Title = "kept";

        var ex = Assert.Throws<SceneFileException>(() => Load(json, SceneLoadMode.Single));
        Assert.Contains(message, ex.Message);
        Assert.Equal(["Boot"], Scenes.Loaded.Select(s => s.Name));
        Assert.Same(boot, Scenes.Active);
        Assert.Same(survivor, SceneNode.Find("Survivor")!.GetPart<Holder>());
        Assert.Equal("kept", survivor.Title);
        Assert.Null(SceneNode.Find("n"));

        // The same content as a template is refused the same way, naming the template, and builds nothing.
        if (json.Contains("\"name\": \"X\", \"nodes\": [ { \"id\": 1") && !json.Contains("{ \"id\": 2"))
        {
            var error = Assert.Throws<SceneFileException>(() => new NodeTemplate("Prefabs/Bad.json", Encoding.UTF8.GetBytes(json)).Instantiate());
            Assert.Contains(message, error.Message);
            Assert.Equal([survivor.Node], boot.Roots);
        }
        Assert.Equal("Demo", Load(TwoNodes).Name);
    }

    public static TheoryData<string, string> PlainValues() => new()
    {
        { "Title", "\"text\"" }, { "Title", "null" }, { "Title", "\"a\\ud800\"" }, { "Title", "3" },
        { "Count", "3" }, { "Count", "-2147483648" }, { "Count", "2147483648" }, { "Count", "3.0" }, { "Count", "\"3\"" }, { "Count", "1e2" },
        { "Mood", "\"Angry\"" }, { "Mood", "\"angry\"" }, { "Mood", "1" }, { "Mood", "\"1\"" }, { "Mood", "\"Calm, Angry\"" }, { "Mood", "\"Sleepy\"" }, { "Mood", "\"\\udc00\"" },
        { "_hidden", "2.5" }, { "_hidden", "1e39" }, { "_hidden", "-0.0" }, { "_hidden", "\"2.5\"" }, { "_hidden", "true" },
        { "Flag", "true" }, { "Flag", "false" }, { "Flag", "0" },
    };

    /// <summary>A field value reads to what the serializer makes of it, or fails as the serializer does.</summary>
    [Theory, MemberData(nameof(PlainValues))]
    public void A_plain_field_value_reads_as_the_serializer_reads_it(string member, string json)
    {
        var options = new System.Text.Json.JsonSerializerOptions
        {
            IncludeFields = true, PropertyNameCaseInsensitive = true, Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
        };
        var field = typeof(Holder).GetField(member, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        object? expected;
        string? expectedError = null;
        try { expected = System.Text.Json.JsonSerializer.Deserialize(json, field.FieldType, options); }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException) { expected = null; expectedError = ex.Message; }

        var file = $$"""{ "name": "P", "nodes": [ { "id": 1, "name": "n", "parts": [ { "type": "{{Part}}", "fields": { "{{member}}": {{json}} } } ] } ] }""";
        if (expectedError is not null)
        {
            var error = Assert.Throws<SceneFileException>(() => Load(file));
            Assert.Equal($"Holder.{member}: {expectedError}", error.Message);
            return;
        }
        Load(file);
        var actual = field.GetValue(SceneNode.Find("n")!.GetPart<Holder>());
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_template_file_with_a_null_piece_names_the_template()
    {
        var error = Assert.Throws<SceneFileException>(() => new NodeTemplate("Prefabs/Empty.json", """{ "name": "T", "nodes": null }"""u8.ToArray()));
        Assert.Contains("\"Prefabs/Empty.json\"", error.Message);
    }

    [Fact]
    public void Json_nested_deeper_than_the_limit_is_refused_as_invalid()
    {
        // The brackets balance, so the text is well formed and only its depth can cause the
        // refusal; the check for the word depth tells it from broken JSON.
        var nested = new string('[', 100) + new string(']', 100);
        var json = $$"""{ "name": "X", "nodes": [ { "id": 1, "parts": [ { "type": "Kiln.Engine.Tests.Holder", "fields": { "Many": {{nested}} } } ] } ] }""";
        var ex = Assert.Throws<SceneFileException>(() => Load(json));
        Assert.Contains("not valid JSON", ex.Message);
        Assert.Contains("depth", ex.Message);
    }

    // A stack overflow would end the test process, so the chain is loaded by a child process.
    [Theory]
    [InlineData("top-down")]
    [InlineData("bottom-up")]
    public void A_scene_60000_levels_deep_loads_runs_and_unloads(string order)
    {
        var (exit, output) = HostProcess.Run("Kiln.Engine.DeepSceneChild.dll", TempRoot, window: false, TimeSpan.FromSeconds(120), "60000", order);
        Assert.True(exit == 0, output);
        // Each node sits 1 above its parent, so the leaf's height equals the number of levels.
        // Bottom-up lists each child before its parent.
        Assert.Equal("ok 60000", output.Trim());
    }

    [Fact]
    public void Top_level_nodes_keep_their_order_through_destroys_and_reparenting()
    {
        var scene = Scenes.CreateEmpty("Order");
        // ToArray creates the nodes once; the lazy query would make new ones each time it was
        // read.
        var nodes = Enumerable.Range(0, 8).Select(i => new SceneNode($"n{i}", scene)).ToArray();
        EngineObject.Destroy(nodes[1]);
        EngineObject.Destroy(nodes[5]);
        nodes[3].SetParent(nodes[0]);
        // Of n0 to n7, two are destroyed and n3 has become a child. The change shows at once,
        // without a frame.
        Assert.Equal(["n0", "n2", "n4", "n6", "n7"], scene.Roots.Select(n => n.Name));
        Assert.Equal("n4", scene.Roots[2].Name);
        nodes[3].SetParent(null);
        EngineObject.Destroy(nodes[7]);
        var late = new SceneNode("late", scene);
        // Back at the top level, n3 goes to the end instead of its old place, and the later node
        // follows it.
        Assert.Equal(["n0", "n2", "n4", "n6", "n3", "late"], scene.Roots.Select(n => n.Name));
        Assert.Equal(6, scene.Roots.Count);
        Assert.Same(late, scene.Roots[^1]);
    }

    [Fact]
    public void Top_level_nodes_spawned_and_destroyed_oldest_first_with_no_reads_between_keep_their_order()
    {
        var scene = Scenes.CreateEmpty("Churn");
        // Holds at most the 7 newest nodes between rounds. ElementAt only looks, so a node
        // destroyed out of turn stays queued and is destroyed again later: n966 at i = 970 and
        // once more at i = 973.
        var live = new Queue<SceneNode>();
        for (var i = 0; i < 1000; i++)
        {
            live.Enqueue(new SceneNode($"n{i}", scene));
            if (live.Count > 7) EngineObject.Destroy(live.Dequeue());
            // Out of order now and then, so the holes are not only at the front.
            if (i % 97 == 0 && live.Count > 3) EngineObject.Destroy(live.ElementAt(2));
        }
        var expected = live.Where(n => n.Transform.Parent is null && scene.Roots.Contains(n)).Select(n => n.Name).ToArray();
        Assert.Equal(expected, scene.Roots.Select(n => n.Name));
        // The expected list above is itself filtered through Roots, so fixed names give an
        // independent check: after i = 999 the queue holds n993 to n999.
        Assert.Equal(["n993", "n994", "n995", "n996", "n997", "n998", "n999"], scene.Roots.Select(n => n.Name).TakeLast(7));
    }

    [Fact]
    public void Part_types_from_an_assembly_created_at_run_time_resolve()
    {
        // Exists only in memory, so the bare type name in the scene file has to be found among the
        // loaded assemblies.
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("RuntimeParts"), AssemblyBuilderAccess.Run);
        var module = asm.DefineDynamicModule("RuntimeParts");
        var type = module.DefineType("RuntimeParts.Spinner", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Part));
        type.DefineField("Speed", typeof(float), FieldAttributes.Public);
        // Gives the type a public constructor without arguments, through which it can be created.
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var created = type.CreateType();

        Load("""{ "name": "Late", "nodes": [ { "id": 1, "name": "S", "parts": [ { "type": "RuntimeParts.Spinner", "fields": { "Speed": 4 } } ] } ] }""");
        var part = SceneNode.Find("S")!.GetPart(created)!;
        Assert.Equal(4f, created.GetField("Speed")!.GetValue(part));
    }

    [Fact]
    public void Unload_destroys_the_scene_nodes()
    {
        var scene = Load(TwoNodes);
        var a = SceneNode.Find("A")!;
        Assert.True(Scenes.Unload(scene));
        Assert.False(EngineObject.IsAlive(a));
        Assert.Null(SceneNode.Find("A"));
        // Unloading a scene a second time reports false instead of throwing.
        Assert.False(Scenes.Unload(scene));
    }
}
