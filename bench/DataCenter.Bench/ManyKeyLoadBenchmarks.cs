using BenchmarkDotNet.Attributes;
using DataCenterSystem;
using Kiln.Engine;

namespace DataCenter.Bench;

/// <summary>
/// Loads every key of a save file one call at a time through the file store, from a file of 100 and of 3,000
/// small keys; each figure is per key, so the ratio of the large file to the small one is how the per-key
/// cost grows with the file.
/// </summary>
[MemoryDiagnoser]
public class ManyKeyLoadBenchmarks
{
    private const int Small = 100;
    private const int Large = 3000;

    private BenchSaveFolder folder = null!;
    private string[] keys = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchSaveFolder();
        keys = PlayerEntry.Keys(Large);
        var values = PlayerEntry.Values(Large);
        foreach (var n in new[] { Small, Large })
            SaveFileText.Write(Path.Combine(FolderOf(n), "save.dat"), keys[..n], values[..n]);
    }

    [GlobalCleanup]
    public void Cleanup() => folder.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Small, Description = "file store, 100-key file, per key")]
    public int LoadFromSmallFile() => LoadAll(Small);

    [Benchmark(OperationsPerInvoke = Large, Description = "file store, 3,000-key file, per key")]
    public int LoadFromLargeFile() => LoadAll(Large);

    private string FolderOf(int n) => Path.Combine(folder.Root, "keys" + n);

    private int LoadAll(int n)
    {
        folder.Service.Setting_SavePath_File(DataService_Entity.Directory.CustomPath, FolderOf(n)).GetAwaiter().GetResult();
        var sum = 0;
        for (var i = 0; i < n; i++) sum += folder.Service.LoadData_File<PlayerEntry>(keys[i]).GetAwaiter().GetResult().Level;
        return sum;
    }
}
