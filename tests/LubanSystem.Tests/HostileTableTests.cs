/*
 * Gives the table service damaged JSON, an oversized file and named pipes through its two folders,
 * persistent data and streaming assets. Each test puts a file in place, loads it by name as text
 * or as an array, and compares the result and the log. Content the JSON reader refuses throws to
 * the caller with no log; a file that cannot be read is logged and yields an empty string or null.
 */
using System.Text;
using System.Text.Json;
using Kiln.Engine;
using Kiln.Testing;

namespace LubanSystem.Tests;

/// <summary>Table files in the two folder sources that are damaged or hostile.</summary>
public sealed class HostileTableTests : EngineTest
{
    private readonly LubanService_Entity _service;

    public HostileTableTests()
    {
        // The static slot outlives a test, so it is cleared here and again in Dispose; otherwise a
        // service from one test would still be visible to the next.
        LubanService_Entity.Instance = null;
        _service = new LubanService_Entity();
    }

    public override void Dispose()
    {
        LubanService_Entity.Instance = null;
        base.Dispose();
    }

    private string Write(bool persistent, string name, byte[] bytes)
    {
        var full = Path.Combine(persistent ? App.PersistentDataPath : App.StreamingAssetsPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>
    /// The flag selects the folder: true for persistent data, false for streaming assets. The
    /// nested row has 100 levels, past the default limit of 64 in System.Text.Json.
    /// </summary>
    public static TheoryData<bool, string, byte[]> UnreadableAsArrays() => new()
    {
        // A table is UTF-8: a UTF-16 byte-order mark does not switch the decoding, so the JSON reader refuses it.
        { true, "UTF-16 with its mark", [.. Encoding.Unicode.Preamble, .. Encoding.Unicode.GetBytes("[{\"id\":1}]")] },
        { false, "big-endian UTF-16 with its mark", [.. Encoding.BigEndianUnicode.Preamble, .. Encoding.BigEndianUnicode.GetBytes("[{\"id\":1}]")] },
        { true, "nested past the reader's depth", Encoding.UTF8.GetBytes(new string('[', 100) + new string(']', 100)) },
        { false, "cut inside a string", Encoding.UTF8.GetBytes("[{\"name\":\"剑") },
    };

    [Theory, MemberData(nameof(UnreadableAsArrays))]
    public void A_table_the_json_reader_refuses_throws_its_error_as_an_array_with_no_log(bool persistent, string what, byte[] bytes)
    {
        Write(persistent, "bad.json", bytes);
        // ThrowsAny is needed because the reader throws a type derived from JsonException, which
        // an exact type check would reject.
        var error = Assert.ThrowsAny<JsonException>(() =>
            persistent ? _service.LoadConfig_ToJArray_PersistentData("bad.json") : _service.LoadConfig_ToJArray_StreamingAssets("bad.json"));
        Assert.NotNull(error.Message);
        Assert.True(Logs.Texts().Count == 0, what);
    }

    [Fact]
    public void A_file_past_the_size_bound_is_a_read_failure_and_is_never_read_whole()
    {
        var full = Write(true, "huge.json", []);
        // Setting the length makes a file one byte over the bound without writing its contents.
        // The using closes it before the loads open it.
        using (var file = File.OpenWrite(full)) file.SetLength(FolderConfigSource.MaxBytes + 1L);
        // The counter covers this thread alone, so it measures loads that run on it. Both loads
        // together may allocate at most 1 MiB.
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal("", _service.LoadConfig_ToJson_PersistentData("huge.json"));
        Assert.Null(_service.LoadConfig_ToJArray_PersistentData("huge.json"));

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 1 << 20);
        // Each load logs the read failure, and the array load adds a line of its own, which makes
        // three.
        Assert.Equal(
            [
                $"LubanSystem PersistentData_Com 读取文件失败: huge.json, 错误: The file is larger than {FolderConfigSource.MaxBytes} bytes.",
                $"LubanSystem PersistentData_Com 读取文件失败: huge.json, 错误: The file is larger than {FolderConfigSource.MaxBytes} bytes.",
                "LubanSystem LoadConfig_ToJArray_PersistentData 读取失败: huge.json",
            ],
            Logs.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_table_that_is_a_named_pipe_is_a_read_failure_without_waiting_for_a_writer(bool persistent)
    {
        var full = Path.Combine(persistent ? App.PersistentDataPath : App.StreamingAssetsPath, "pipe.json");
        // No writer ever opens this pipe, so a loader that simply opened it for reading would
        // block.
        using var pipe = NamedPipe.Create(full);
        if (pipe is null) return;
        var source = persistent ? "PersistentData" : "StreamingAssets";

        Assert.Equal("", persistent ? _service.LoadConfig_ToJson_PersistentData("pipe.json") : _service.LoadConfig_ToJson_StreamingAssets("pipe.json"));
        Assert.Equal([$"LubanSystem {source}_Com 读取文件失败: pipe.json, 错误: '{full}' is not a regular file: it is a named pipe."], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_row_with_an_escaped_lone_surrogate_leaves_the_table_readable_and_fails_only_where_that_text_is_read()
    {
        Write(false, "rows.json", Encoding.UTF8.GetBytes("""[{"id":1,"text":"good"},{"id":2,"text":"\ud800"},{"id":3,"text":"also good"}]"""));

        var table = _service.LoadConfig_ToJArray_StreamingAssets("rows.json")!;
        Assert.Equal(3, table.Count);
        Assert.Equal(["good", "also good"], new[] { table[0], table[2] }.Select(r => (string?)r!["text"]));
        // The text is decoded when it is converted to a string, not when the table is parsed, so
        // the error comes here and the id of the same row still reads.
        Assert.Throws<InvalidOperationException>(() => (string?)table[1]!["text"]);
        Assert.Equal(2, (int?)table[1]!["id"]);
    }
}
