using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Boot.Bench;

/// <summary>
/// The whole host process, from its start to the open scenes `UI` and `Main` (the headless host exits 0 there),
/// with nothing to download: the data folder holds an up-to-date cache from a first run in the setup. The
/// baseline starts and ends a trivial console program the same way.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class BootBenchmark
{
    private string _work = "";

    [GlobalSetup]
    public void Setup()
    {
        _work = Directory.CreateTempSubdirectory("boot-bench-").FullName;
        // The first run builds the sample package and fills the cache; the measured runs find both up to date.
        Run(HostCommand());
    }

    [Benchmark(Baseline = true, Description = "trivial console program")]
    public void TrivialProgram() => Run(Program("Boot.Bench.Trivial"));

    [Benchmark(Description = "host --headless to open scenes")]
    public void HostToOpenScenes() => Run(HostCommand());

    internal ProcessStartInfo HostCommand()
    {
        var info = Program("Farrowgate.Host");
        foreach (var arg in new[] { "--headless", "--PersistentDataPath", Path.Combine(_work, "data") }) info.ArgumentList.Add(arg);
        return info;
    }

    internal static ProcessStartInfo Program(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (!File.Exists(path)) throw new FileNotFoundException($"{name} is not built beside the benchmark.", path);
        return new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true };
    }

    internal static void Run(ProcessStartInfo info)
    {
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(info.FileName)} exited {process.ExitCode}: {error.Result}{Tail(output.Result)}");
    }

    private static string Tail(string text) => text.Length > 2000 ? text[^2000..] : text;

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }
}
