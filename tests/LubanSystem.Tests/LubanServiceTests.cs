/*
 * Checks the table loading service against its three sources: the persistent folder, the streaming
 * folder and the resources. Tests write a table with WriteTable or WriteResource, load it as text
 * or as a JSON array, and compare both the result and the logged errors. ToJson and ToJArray pick
 * the service method for a source, so one theory can cover several sources. The service is reached
 * through a static instance, which is cleared around every test.
 */
using System.Text;
using System.Text.Json;
using Kiln.Engine;
using Kiln.Testing;

namespace LubanSystem.Tests;

public sealed class LubanServiceTests : EngineTest
{
    private readonly LubanService_Entity _service;

    public LubanServiceTests()
    {
        // The constructor claims the static instance only while it is free, so a leftover from
        // another test would leave this service without components.
        LubanService_Entity.Instance = null;
        _service = new LubanService_Entity();
    }

    public override void Dispose()
    {
        // Cleared before the base tears down, so no later test finds a service bound to this
        // test's folders.
        LubanService_Entity.Instance = null;
        base.Dispose();
    }

    public enum Source { PersistentData, StreamingAssets, Resources }

    /// <summary>
    /// Takes raw bytes rather than text, so tests can write a byte order mark or a file of no
    /// bytes. Folders in the path are created first.
    /// </summary>
    private void WriteTable(Source source, string path, byte[] bytes)
    {
        var root = source switch
        {
            Source.PersistentData => App.PersistentDataPath,
            Source.StreamingAssets => App.StreamingAssetsPath,
            _ => App.ResourcesPath,
        };
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private string ToJson(Source source, string path) => source switch
    {
        Source.PersistentData => _service.LoadConfig_ToJson_PersistentData(path),
        Source.StreamingAssets => _service.LoadConfig_ToJson_StreamingAssets(path),
        _ => _service.LoadConfig_ToJson_Resources(path),
    };

    /// <summary>
    /// Null means there was no table to read; an empty array is a table without rows.
    /// </summary>
    private System.Text.Json.Nodes.JsonArray? ToJArray(Source source, string path) => source switch
    {
        Source.PersistentData => _service.LoadConfig_ToJArray_PersistentData(path),
        Source.StreamingAssets => _service.LoadConfig_ToJArray_StreamingAssets(path),
        _ => _service.LoadConfig_ToJArray_Resources(path),
    };

    /// <summary>
    /// The source's enum name becomes part of the expected method name, so renaming an enum member
    /// breaks the comparison.
    /// </summary>
    private static string ArrayLog(Source source, string path) => $"LubanSystem LoadConfig_ToJArray_{source} 读取失败: {path}";

    [Fact]
    public void Set_up_claims_the_instance_and_adds_the_three_sources_in_order()
    {
        Assert.Same(_service, LubanService_Entity.Instance);
        // The check is on order as well as on type: persistent data, resources, streaming assets.
        Assert.Collection(_service.GetComponents(),
            c => Assert.IsType<PersistentData_Com>(c),
            c => Assert.IsType<Resources_Com>(c),
            c => Assert.IsType<StreamingAssets_Com>(c));
        Assert.Equal(App.PersistentDataPath, _service.persistentData_Com!.basePath);
        Assert.Equal(App.StreamingAssetsPath, _service.streamingAssets_Com!.basePath);
    }

    [Theory]
    [InlineData(Source.PersistentData)]
    [InlineData(Source.StreamingAssets)]
    [InlineData(Source.Resources)]
    public void A_present_table_is_read_as_text_and_as_an_array_ignoring_a_byte_order_mark(Source source)
    {
        const string json = "[{\"id\":1,\"name\":\"剑\"},{\"id\":2,\"name\":\"盾\"}]";
        // The preamble is the three-byte UTF-8 mark. The text compared below lacks it, so it must
        // be dropped on reading, or the equality would fail.
        WriteTable(source, "tables/item.json", [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(json)]);

        Assert.Equal(json, ToJson(source, "tables/item.json"));
        var array = ToJArray(source, "tables/item.json");
        Assert.NotNull(array);
        Assert.Equal(2, array.Count);
        Assert.Equal("盾", (string?)array[1]!["name"]);
        Assert.Empty(Logs.Texts());
    }

    /// <summary>
    /// Text loading reports absence by an empty string and no log; array loading adds one error and
    /// returns null.
    /// </summary>
    [Theory]
    [InlineData(Source.PersistentData)]
    [InlineData(Source.StreamingAssets)]
    [InlineData(Source.Resources)]
    public void An_absent_table_gives_empty_text_silently_and_none_with_the_array_log(Source source)
    {
        Assert.Equal("", ToJson(source, "tables/missing.json"));
        Assert.Empty(Logs.Texts());
        Assert.Null(ToJArray(source, "tables/missing.json"));
        Assert.Equal([ArrayLog(source, "tables/missing.json")], Logs.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(Source.PersistentData)]
    [InlineData(Source.StreamingAssets)]
    [InlineData(Source.Resources)]
    public void An_empty_table_gives_none_with_the_array_log(Source source)
    {
        // A file of no bytes exists, yet the array load treats it like an absent one instead of
        // failing to parse.
        WriteTable(source, "empty.json", []);
        Assert.Equal("", ToJson(source, "empty.json"));
        Assert.Null(ToJArray(source, "empty.json"));
        Assert.Equal([ArrayLog(source, "empty.json")], Logs.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(Source.PersistentData)]
    [InlineData(Source.StreamingAssets)]
    [InlineData(Source.Resources)]
    public void An_empty_json_array_gives_an_empty_array_not_none(Source source)
    {
        WriteTable(source, "none.json", "[]"u8.ToArray());
        var array = ToJArray(source, "none.json");
        Assert.NotNull(array);
        Assert.Empty(array);
    }

    /// <summary>
    /// Covers valid JSON that is no array (an object, a number, null), broken JSON, content after
    /// the end, and duplicate member names. Duplicates are refused even when nested and even when
    /// both values are equal, as with "n" in the last case.
    /// </summary>
    [Theory]
    [InlineData(Source.PersistentData, "{\"id\":1}")]
    [InlineData(Source.StreamingAssets, "42")]
    [InlineData(Source.Resources, "null")]
    [InlineData(Source.PersistentData, "[{\"id\":1},")]
    [InlineData(Source.StreamingAssets, "not json")]
    [InlineData(Source.Resources, "[1] [2]")]
    [InlineData(Source.PersistentData, "[{\"id\":1,\"id\":2}]")]
    [InlineData(Source.Resources, "[{\"id\":1},{\"item\":{\"n\":1,\"m\":2,\"n\":1}}]")]
    public void A_non_array_or_malformed_table_is_returned_as_text_and_throws_as_an_array(Source source, string text)
    {
        WriteTable(source, "bad.json", Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, ToJson(source, "bad.json"));
        // Parse errors reach the caller as exceptions and are not logged, unlike an absent table.
        Assert.ThrowsAny<JsonException>(() => ToJArray(source, "bad.json"));
        Assert.Empty(Logs.Texts());
    }

    /// <summary>
    /// Resources are left out because an empty path there logs an error of its own, tested
    /// separately.
    /// </summary>
    [Theory]
    [InlineData(Source.PersistentData, "")]
    [InlineData(Source.StreamingAssets, "")]
    [InlineData(Source.PersistentData, null)]
    public void An_empty_folder_path_is_not_there_without_a_source_log(Source source, string? path)
    {
        Assert.Equal("", ToJson(source, path!));
        Assert.Null(ToJArray(source, path!));
        // A null path is formatted as empty text in the log, hence the fallback here.
        Assert.Equal([ArrayLog(source, path ?? "")], Logs.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(Source.PersistentData, "../outside.json")]
    [InlineData(Source.StreamingAssets, "tables/../../outside.json")]
    [InlineData(Source.PersistentData, "../persistent-copy/item.json")]
    [InlineData(Source.StreamingAssets, "/ROOT/outside.json")]
    public void A_folder_path_that_leaves_the_folder_is_not_there(Source source, string path)
    {
        var basePath = source == Source.PersistentData ? App.PersistentDataPath : App.StreamingAssetsPath;
        var outside = Path.GetDirectoryName(Path.GetFullPath(basePath))!;
        // Turns the last case into a real absolute path. Path.Combine drops the base folder when
        // the second part is rooted, so such a path would otherwise reach the outer file.
        path = path.Replace("/ROOT", outside);
        // The outer files really exist, so a "not there" answer comes from the folder check and
        // not from a missing file.
        Directory.CreateDirectory(Path.Combine(outside, "persistent-copy"));
        File.WriteAllText(Path.Combine(outside, "outside.json"), "[1]");
        File.WriteAllText(Path.Combine(outside, "persistent-copy", "item.json"), "[1]");
        WriteTable(source, "tables/inside.json", Encoding.UTF8.GetBytes("[2]"));
        // The cast gives both branches the common base type, through which Exist is called.
        var component = source == Source.PersistentData ? (FolderConfigSource)_service.persistentData_Com! : _service.streamingAssets_Com!;

        Assert.False(component.Exist(path));
        Assert.Equal("", ToJson(source, path));
        Assert.Null(ToJArray(source, path));
        Assert.Equal([ArrayLog(source, path)], Logs.Texts(LogLevel.Error));
        // A ".." that stays inside the folder is an ordinary path.
        Assert.Equal("[2]", ToJson(source, "tables/../tables/inside.json"));
    }

    [Fact]
    public void An_empty_resources_path_logs_the_source_error_then_the_array_error()
    {
        Assert.Null(_service.LoadConfig_ToJArray_Resources(""));
        // The order matters: the source reports the empty path first, then the array load reports
        // its failure.
        Assert.Equal(["LubanSystem Resources_Com assetPath 为空", ArrayLog(Source.Resources, "")], Logs.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Only the last extension goes: item.bytes.json becomes item.bytes. The dot in v1.2 belongs to
    /// a folder, so v1.2/item stays whole.
    /// </summary>
    [Theory]
    [InlineData("item.json", "item")]
    [InlineData("item", "item")]
    [InlineData("tables/item.bytes.json", "tables/item.bytes")]
    [InlineData("v1.2/item", "v1.2/item")]
    [InlineData("v1.2/item.txt", "v1.2/item")]
    public void The_resource_name_drops_only_an_extension_of_the_last_segment(string path, string name)
    {
        Assert.Equal(name, Resources_Com.ResourceName(path));
    }

    [Fact]
    public void A_resources_table_is_found_by_its_path_without_extension()
    {
        // Stored as .txt but asked for as .json and with no extension: resources are matched by
        // name without extension. The folder must still match in full, so v1 does not find v1.2.
        WriteResource("v1.2/item.txt", "[\"a\"]");
        Assert.Equal("[\"a\"]", _service.LoadConfig_ToJson_Resources("v1.2/item.json"));
        Assert.Equal("[\"a\"]", _service.LoadConfig_ToJson_Resources("v1.2/item"));
        Assert.Equal("", _service.LoadConfig_ToJson_Resources("v1/item.json"));
    }

    [Fact]
    public void A_resources_path_that_leaves_the_folder_is_not_there()
    {
        // Unlike an empty path, one that climbs out is answered with empty text and no log.
        Assert.Equal("", _service.LoadConfig_ToJson_Resources("../outside.json"));
        Assert.Empty(Logs.Texts());
    }

    /// <summary>
    /// Overwriting the file between two calls changes the count from 1 to 2, which a cached result
    /// would not show.
    /// </summary>
    [Fact]
    public void Tables_are_read_again_on_every_call()
    {
        WriteTable(Source.StreamingAssets, "t.json", "[1]"u8.ToArray());
        Assert.Single(_service.LoadConfig_ToJArray_StreamingAssets("t.json")!);
        WriteTable(Source.StreamingAssets, "t.json", "[1,2]"u8.ToArray());
        Assert.Equal(2, _service.LoadConfig_ToJArray_StreamingAssets("t.json")!.Count);
    }

    [Fact]
    public void A_second_service_keeps_the_first_instance_and_answers_neutrally_with_a_log()
    {
        WriteTable(Source.PersistentData, "t.json", "[1]"u8.ToArray());
        // The instance is already taken, so this service gets no components and must answer every
        // load without them.
        var second = new LubanService_Entity();
        Assert.Same(_service, LubanService_Entity.Instance);
        Assert.Equal(0, second.ComponentCount);

        // The table exists in the persistent folder, so the empty text shows that the second
        // service does not borrow the first one's sources.
        Assert.Equal("", second.LoadConfig_ToJson_PersistentData("t.json"));
        Assert.Null(second.LoadConfig_ToJArray_Resources("t.json"));
        var errors = Logs.Texts(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        // Only the start of each message is compared: the name of the method that was called.
        Assert.StartsWith("LubanSystem LoadConfig_ToJson_PersistentData ", errors[0]);
        Assert.StartsWith("LubanSystem LoadConfig_ToJArray_Resources ", errors[1]);
    }
}
