using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Packages.Building;

namespace Packages.Bench;

/// <summary>
/// 200 bundles of 256 KiB from the in-process resource server on 127.0.0.1 with 10 downloads in parallel:
/// the package downloader (verified, written to the cache) against curl fetching the same URLs in parallel.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmark
{
    private const int Files = 200;
    private const int FileSize = 256 * 1024;
    private const int Parallel = 10;
    private const string Curl = "/usr/bin/curl";

    private string _root = "";
    private Kiln.ResourceServer.ResourceServer? _server;
    private HeadlessHost? _host;
    private PackageBuildResult? _build;
    private string _curlConfig = "";
    private string _curlOut = "";

    private sealed class Hosts(string baseUrl) : IRemoteHosts
    {
        public string MainUrl(string fileName) => baseUrl + "/" + fileName;
        public string FallbackUrl(string fileName) => baseUrl + "/" + fileName;
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("kiln-bench-").FullName;
        var source = Path.Combine(_root, "source");
        for (var i = 0; i < Files; i++)
        {
            var file = Path.Combine(source, "Assets", "Bench", $"f{i:D3}", "data.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, RandomNumberGenerator.GetBytes(FileSize));
        }
        _build = PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = source, OutputFolder = Path.Combine(_root, "build"), Version = "1.0.0", KeyFolder = Path.Combine(_root, "keys"),
        });
        _server = Task.Run(() => Kiln.ResourceServer.ResourceServer.StartAsync(new Kiln.ResourceServer.ResourceServerOptions { Root = _build.RemoteFolder }))
            .GetAwaiter().GetResult();
        _curlOut = Path.Combine(_root, "curl");
        _curlConfig = Path.Combine(_root, "curl.conf");
        File.WriteAllLines(_curlConfig, _build.Manifest.Bundles.SelectMany(b => new[] { $"url = \"{_server.BaseUrl}/{b.Name}\"", $"output = \"{Path.Combine(_curlOut, b.Name)}\"" }));
    }

    [IterationSetup(Target = nameof(PackageDownloader))]
    public void ResetCache()
    {
        _host?.Dispose();
        _host = new HeadlessHost();
        App.PersistentDataPath = Path.Combine(_root, "persistent");
        App.StreamingAssetsPath = Path.Combine(_root, "streaming");
        var cache = Path.Combine(_root, "persistent", "Packages");
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
        PackageRegistry.Start();
        PackageRegistry.Settings.ManifestPublicKeyPem = _build!.PublicKeyPem;
        var package = PackageRegistry.Create("DefaultPackage");
        var open = package.Open(PackageOpenOptions.ForHost(new Hosts(_server!.BaseUrl)));
        _host.StepUntil(() => open.IsDone, int.MaxValue);
        var update = package.SwitchToVersion("1.0.0");
        _host.StepUntil(() => update.IsDone, int.MaxValue);
        if (update.Status != OperationStatus.Succeeded) throw new InvalidOperationException(update.Error);
    }

    [IterationSetup(Target = nameof(CurlParallel))]
    public void ResetCurl()
    {
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, true);
        Directory.CreateDirectory(_curlOut);
    }

    [Benchmark(Baseline = true, Description = "curl --parallel --parallel-max 10")]
    public void CurlParallel()
    {
        if (!File.Exists(Curl)) throw new InvalidOperationException($"{Curl} is missing; the baseline cannot run.");
        using var curl = Process.Start(new ProcessStartInfo(Curl, ["--silent", "--fail", "--parallel", "--parallel-max", Parallel.ToString(), "-K", _curlConfig])
        {
            RedirectStandardError = true,
        })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
    }

    [Benchmark(Description = "BundleDownloader, 10 parallel")]
    public void PackageDownloader()
    {
        var downloader = PackageRegistry.Find("DefaultPackage")!.PlanDownload(Parallel, 0);
        if (downloader.TotalCount != Files) throw new InvalidOperationException($"planned {downloader.TotalCount} files");
        downloader.Start();
        _host!.StepUntil(() => downloader.IsDone, int.MaxValue);
        if (downloader.Status != OperationStatus.Succeeded) throw new InvalidOperationException(downloader.Error);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_server is not null) Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
