using BenchmarkDotNet.Attributes;
using DataCenterSystem;
using Kiln.Engine;

namespace DataCenter.Bench;

/// <summary>
/// Saves one small value into a gzip save file that already holds 20,000 entries (about 1 MB of JSON), once
/// per call. Every save rewrites the whole file; the baseline does the same storage work by hand.
/// </summary>
[MemoryDiagnoser]
public class LargeFileSaveBenchmarks
{
    private const int Entries = 20_000;

    private BenchSaveFolder folder = null!;
    private string directPath = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchSaveFolder();
        var keys = PlayerEntry.Keys(Entries);
        var values = PlayerEntry.Values(Entries);
        SaveFileText.Write(Path.Combine(folder.Root, "save.dat"), keys, values);
        directPath = Path.Combine(folder.Root, "direct.json.gz");
        SaveFileText.WriteDirect(directPath, keys, values);
    }

    [GlobalCleanup]
    public void Cleanup() => folder.Dispose();

    [Benchmark(Baseline = true, Description = "System.Text.Json + GZip directly, flushed to disk")]
    public void Direct() => DirectGzipJson.Save(directPath, "gold", ++next, DirectGzipJson.Flush.File);

    [Benchmark(Description = "System.Text.Json + GZip directly, file and folder flushed")]
    public void DirectFolderFlushed() => DirectGzipJson.Save(directPath, "gold", ++next, DirectGzipJson.Flush.FileAndFolder);

    [Benchmark(Description = "DataService_Entity file store")]
    public void FileStore() => folder.Service.SaveOrUpdate_File("gold", ++next).GetAwaiter().GetResult();
}
