using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Kiln.Engine;
using LubanSystem;

namespace Luban.Bench;

/// <summary>
/// Reading a 5 MB table through the service against reading the same file and parsing it with
/// System.Text.Json directly (baseline), and parsing it with the duplicate-property check the service's reader
/// makes, which shows the part of the difference that check takes.
/// </summary>
[MemoryDiagnoser]
public class ConfigTableBenchmark
{
    private const string TableName = "item_table.json";
    private string _folder = "";
    private string _file = "";
    private LubanService_Entity _service = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("luban-bench-").FullName;
        App.PersistentDataPath = _folder;
        _file = Path.Combine(_folder, TableName);
        File.WriteAllText(_file, MakeTable(5 * 1024 * 1024), new UTF8Encoding(false));
        LubanService_Entity.Instance = null;
        _service = new LubanService_Entity();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "File.ReadAllText + JsonNode.Parse (baseline)")]
    public int ReadAndParseDirectly() => JsonNode.Parse(File.ReadAllText(_file))!.AsArray().Count;

    [Benchmark(Description = "File.ReadAllText + JsonNode.Parse refusing duplicate properties")]
    public int ReadAndParseRefusingDuplicates() =>
        JsonNode.Parse(File.ReadAllText(_file), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false })!.AsArray().Count;

    [Benchmark(Description = "LoadConfig_ToJArray_PersistentData")]
    public int ThroughTheService() => _service.LoadConfig_ToJArray_PersistentData(TableName)!.Count;

    /// <summary>Rows shaped like a generated item table, until the text reaches <paramref name="bytes"/>.</summary>
    private static string MakeTable(int bytes)
    {
        var sb = new StringBuilder(bytes + 256).Append('[');
        for (var id = 1; sb.Length < bytes; id++)
        {
            if (id > 1) sb.Append(',');
            sb.Append("{\"id\":").Append(id)
              .Append(",\"name\":\"道具").Append(id).Append('"')
              .Append(",\"desc\":\"A showcase item used by the sample tables\"")
              .Append(",\"price\":").Append(id * 7 % 1000)
              .Append(",\"weight\":").Append((id % 97) / 10.0)
              .Append(",\"tags\":[\"weapon\",\"rare\"],\"stack\":{\"max\":99,\"split\":true}}");
        }
        return sb.Append(']').ToString();
    }
}
