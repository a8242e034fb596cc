using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Kiln.Packages.Building;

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
    public const string Nginx = "/usr/sbin/nginx";

    private readonly Process _nginx;

    public string Root { get; }
    public PackageBuildResult Build { get; }
    public string BaseUrl { get; }
    public string CurlConfig { get; }
    public string CurlOut { get; }

    private BenchSite(string root, PackageBuildResult build, Process nginx, string baseUrl)
    {
        Root = root;
        Build = build;
        _nginx = nginx;
        BaseUrl = baseUrl;
        CurlOut = Path.Combine(root, "curl");
        CurlConfig = Path.Combine(root, "curl.conf");
        File.WriteAllLines(CurlConfig, build.Manifest.Bundles.SelectMany(b => new[] { $"url = \"{baseUrl}/{b.Name}\"", $"output = \"{Path.Combine(CurlOut, b.Name)}\"" }));
    }

    /// <summary>Builds the package into <paramref name="root"/> (or reuses a build there) and starts nginx over it.</summary>
    public static BenchSite Start(string root)
    {
        foreach (var tool in new[] { Curl, Nginx })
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
        var (nginx, url) = StartNginx(build.RemoteFolder, Path.Combine(root, "nginx"));
        return new BenchSite(root, build, nginx, url);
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

    private static (Process, string) StartNginx(string served, string work)
    {
        Directory.CreateDirectory(work);
        var port = FreePort();
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "nginx", "resources.conf.template"));
        var text = template.Replace("{{ROOT}}", served).Replace("{{LISTEN}}", $"127.0.0.1:{port}").Replace("{{WORK}}", work);
        // As root, nginx's workers would drop to "nobody", who cannot read the private temp folder.
        if (Environment.UserName == "root") text = "user root;\n" + text;
        var config = Path.Combine(work, "nginx.conf");
        File.WriteAllText(config, text);
        var nginx = Process.Start(new ProcessStartInfo(Nginx, ["-c", config, "-p", work, "-e", Path.Combine(work, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        for (var attempt = 0; !CanConnect(port); attempt++)
        {
            if (nginx.WaitForExit(50) || attempt > 200)
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(work, "error.log")));
        }
        return (nginx, $"http://127.0.0.1:{port}");
    }

    private static bool CanConnect(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        // The workers are the master's children: end the whole tree so no worker keeps listening.
        if (!_nginx.HasExited) _nginx.Kill(entireProcessTree: true);
        _nginx.WaitForExit(5000);
        _nginx.Dispose();
    }
}
