/*
 * Times a save-then-load round of 1,000 entries through the data service's file store and through
 * hand-written gzip JSON at three flush levels. Setup creates the folder, keys and values that the
 * benchmarks share. Each run clears its own earlier save first, then blocks on one call at a time.
 */
using BenchmarkDotNet.Attributes;
using DataCenterSystem;
using Kiln.Engine;

namespace DataCenter.Bench;

/// <summary>Saves 1,000 keys one call at a time and loads them back, from an empty folder each time.</summary>
[MemoryDiagnoser]
public class SaveLoadBenchmarks
{
    private const int Keys = 1000;

    private BenchSaveFolder folder = null!;
    private string[] keys = null!;
    private PlayerEntry[] values = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchSaveFolder();
        keys = PlayerEntry.Keys(Keys);
        values = PlayerEntry.Values(Keys);
    }

    [GlobalCleanup]
    public void Cleanup() => folder.Dispose();

    [Benchmark(Baseline = true, Description = "System.Text.Json + GZip directly, flushed to disk")]
    public int Direct() => RunDirect(DirectGzipJson.Flush.File);

    [Benchmark(Description = "System.Text.Json + GZip directly, not flushed")]
    public int DirectUnflushed() => RunDirect(DirectGzipJson.Flush.None);

    [Benchmark(Description = "System.Text.Json + GZip directly, file and folder flushed")]
    public int DirectFolderFlushed() => RunDirect(DirectGzipJson.Flush.FileAndFolder);

    [Benchmark(Description = "DataService_Entity file store")]
    public int FileStore()
    {
        var service = folder.Service;
        // Without this, later runs would overwrite keys in a full file instead of growing it from
        // empty.
        service.ClearSave_File().GetAwaiter().GetResult();
        for (var i = 0; i < Keys; i++) service.SaveOrUpdate_File(keys[i], values[i]).GetAwaiter().GetResult();
        var sum = 0;
        // Levels run from 0 to 999, so a complete round trip sums to 499,500.
        for (var i = 0; i < Keys; i++) sum += service.LoadData_File<PlayerEntry>(keys[i]).GetAwaiter().GetResult().Level;
        return sum;
    }

    private int RunDirect(DirectGzipJson.Flush flush)
    {
        var path = Path.Combine(folder.Root, "direct.json.gz");
        // File.Delete does nothing when the file is absent, so the first run passes too.
        File.Delete(path);
        for (var i = 0; i < Keys; i++) DirectGzipJson.Save(path, keys[i], values[i], flush);
        var sum = 0;
        for (var i = 0; i < Keys; i++) sum += DirectGzipJson.Load<PlayerEntry>(path, keys[i]).Level;
        return sum;
    }
}
