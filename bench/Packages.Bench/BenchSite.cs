using System.Diagnostics;
using System.Security.Cryptography;
using Kiln.Packages.Building;
using Kiln.Testing;

namespace Packages.Bench;

/// <summary>
/// The benchmark's package (200 bundles of 256 KiB of random bytes) served by nginx on 127.0.0.1, and the curl
/// configuration that fetches the same URLs. Every shape downloads from this one server.
/// </summary>
public sealed class BenchSite : IDisposable
{
    public const int Files = 200;
    public const int FileSize = 256 * 1024;
    public const int Parallel = 10;
    public const string Curl = "/usr/bin/curl";

    private readonly NginxSite _nginx;

    public string Root { get; }
    public PackageBuildResult Build { get; }
    public string BaseUrl { get; }
    public string CurlConfig { get; }
    public string CurlOut { get; }

    private BenchSite(string root, PackageBuildResult build, NginxSite nginx)
    {
        Root = root;
        Build = build;
        _nginx = nginx;
        BaseUrl = nginx.BaseUrl;
        CurlOut = Path.Combine(root, "curl");
        CurlConfig = Path.Combine(root, "curl.conf");
        File.WriteAllLines(CurlConfig, build.Manifest.Bundles.SelectMany(b => new[] { $"url = \"{BaseUrl}/{b.Name}\"", $"output = \"{Path.Combine(CurlOut, b.Name)}\"" }));
    }

    /// <summary>Builds the package into <paramref name="root"/> (or reuses a build there) and starts nginx over it.</summary>
    public static BenchSite Start(string root)
    {
        foreach (var tool in new[] { Curl, NginxSite.Binary })
            if (!File.Exists(tool)) throw new InvalidOperationException($"{tool} is missing; install Debian's curl and nginx to run this benchmark.");
        var source = Path.Combine(root, "source");
        if (!Directory.Exists(source))
            for (var i = 0; i < Files; i++)
            {
                var file = Path.Combine(source, "Assets", "Bench", $"f{i:D3}", "data.bytes");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, RandomNumberGenerator.GetBytes(FileSize));
            }
        var build = PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = source, OutputFolder = Path.Combine(root, "build"), Version = "1.0.0", KeyFolder = Path.Combine(root, "keys"),
        });
        return new BenchSite(root, build, NginxSite.Start(build.RemoteFolder, Path.Combine(root, "nginx")));
    }

    public void ResetCurlOutput()
    {
        if (Directory.Exists(CurlOut)) Directory.Delete(CurlOut, true);
        Directory.CreateDirectory(CurlOut);
    }

    /// <summary>One curl process fetching all 200 files, 10 at a time, as a client would run it.</summary>
    public void RunCurl()
    {
        using var curl = Process.Start(new ProcessStartInfo(Curl, ["--silent", "--fail", "--parallel", "--parallel-max", Parallel.ToString(), "-K", CurlConfig])
        {
            RedirectStandardError = true,
        })!;
        var error = curl.StandardError.ReadToEndAsync();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + error.Result);
    }

    public void Dispose() => _nginx.Dispose();
}
