using BenchmarkDotNet.Attributes;

namespace Packages.Bench;

/// <summary>
/// Steady state: 200 bundles of 256 KiB from nginx on 127.0.0.1 with 10 downloads in parallel, the package
/// downloader (verified, written to the cache) against curl fetching the same URLs from the same nginx.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmark
{
    private string _root = "";
    private BenchSite? _site;
    private PackageClient? _client;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("kiln-bench-").FullName;
        _site = BenchSite.Start(_root);
        _client = new PackageClient(_site.BaseUrl, _site.Build.PublicKeyPem);
    }

    [IterationSetup(Target = nameof(PackageDownloader))]
    public void ResetCache() => _client!.Reset(_root);

    [IterationSetup(Target = nameof(CurlParallel))]
    public void ResetCurl() => _site!.ResetCurlOutput();

    [Benchmark(Baseline = true, Description = "curl --parallel --parallel-max 10")]
    public void CurlParallel() => _site!.RunCurl();

    [Benchmark(Description = "BundleDownloader, 10 parallel")]
    public void PackageDownloader() => _client!.Download();

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _site?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
