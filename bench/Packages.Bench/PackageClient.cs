using Kiln.Engine;
using Kiln.Packages;

namespace Packages.Bench;

/// <summary>The package layer as a game drives it: a headless frame loop, an empty cache, the manifest switched in.</summary>
public sealed class PackageClient : IDisposable
{
    private readonly string _baseUrl;
    private readonly string _publicKeyPem;
    private HeadlessHost? _host;

    public PackageClient(string baseUrl, string publicKeyPem)
    {
        _baseUrl = baseUrl;
        _publicKeyPem = publicKeyPem;
    }

    private sealed class Hosts(string baseUrl) : IRemoteHosts
    {
        public string MainUrl(string fileName) => baseUrl + "/" + fileName;
        public string FallbackUrl(string fileName) => baseUrl + "/" + fileName;
    }

    /// <summary>A fresh engine and an empty cache with the manifest in place: what a download starts from.</summary>
    public void Reset(string dataFolder)
    {
        _host?.Dispose();
        _host = new HeadlessHost();
        App.PersistentDataPath = Path.Combine(dataFolder, "persistent");
        App.StreamingAssetsPath = Path.Combine(dataFolder, "streaming");
        var cache = Path.Combine(App.PersistentDataPath, "Packages");
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
        PackageRegistry.Start();
        PackageRegistry.Settings.ManifestPublicKeyPem = _publicKeyPem;
        var package = PackageRegistry.Create("DefaultPackage");
        Expect(package.Open(PackageOpenOptions.ForHost(new Hosts(_baseUrl))));
        Expect(package.SwitchToVersion("1.0.0"));
    }

    /// <summary>Downloads, verifies and commits every bundle, 10 at a time.</summary>
    public void Download()
    {
        var downloader = PackageRegistry.Find("DefaultPackage")!.PlanDownload(BenchSite.Parallel, 0);
        if (downloader.TotalCount != BenchSite.Files) throw new InvalidOperationException($"planned {downloader.TotalCount} files");
        downloader.Start();
        Expect(downloader);
    }

    private void Expect(PackageOperation operation)
    {
        _host!.StepUntil(() => operation.IsDone, int.MaxValue);
        if (operation.Status != OperationStatus.Succeeded) throw new InvalidOperationException(operation.Error);
    }

    public void Dispose() => _host?.Dispose();
}
