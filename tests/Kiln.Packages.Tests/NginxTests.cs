using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kiln.Engine;

namespace Kiln.Packages.Tests;

/// <summary>Runs only where nginx is installed (CI installs Debian's package).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public const string Binary = "/usr/sbin/nginx";

    public NginxFactAttribute()
    {
        if (!File.Exists(Binary)) Skip = $"nginx is not installed at {Binary} (Debian package 'nginx'); the nginx example is untested here.";
    }
}

public sealed class NginxTests : PackageTest
{
    private Process? _nginx;

    [NginxFact]
    public void The_patch_flow_runs_against_nginx_serving_the_build_output_with_the_example_configuration()
    {
        Fixture.Write("Assets/ArtsHot/TextAssets/HotUpdateDlls/ScriptsHot.Runtime.dll.bytes", "code").Write("Assets/ArtsHot/Audio/BGM/main.bytes", new byte[200_000]);
        Fixture.Build("3.0.0");
        var baseUrl = StartNginx(Fixture.RemoteFolder);

        var package = PackageRegistry.Create(PackageFixture.Package);
        Succeeded(package.Open(PackageOpenOptions.ForHost(new TestHosts(baseUrl))));
        var version = Succeeded(package.FetchLatestVersion(true, 5)).Version;
        Assert.Equal("3.0.0", version);
        Succeeded(package.SwitchToVersion(version, 60));
        var downloader = package.PlanDownload(10, 3);
        Assert.Equal(2, downloader.TotalCount);
        downloader.Start();
        Succeeded(downloader);
        Assert.Equal("code", package.Load<TextAsset>("TextAssets/HotUpdateDlls/ScriptsHot.Runtime.dll").GetAsset<TextAsset>()!.Text);
        Assert.Empty(Fixture.TempFiles);
        Assert.Equal(0, package.PlanDownload(10, 3).TotalCount);
    }

    private string StartNginx(string root)
    {
        var work = Path.Combine(TempRoot, "nginx");
        Directory.CreateDirectory(work);
        var port = FreePort();
        var template = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "nginx", "resources.conf.template"));
        var config = Path.Combine(work, "nginx.conf");
        var text = template.Replace("{{ROOT}}", root).Replace("{{LISTEN}}", $"127.0.0.1:{port}").Replace("{{WORK}}", work);
        // Started as root, nginx's workers would drop to "nobody", who cannot read the test's private temp folder.
        if (Environment.UserName == "root") text = "user root;\n" + text;
        File.WriteAllText(config, text);
        _nginx = Process.Start(new ProcessStartInfo(NginxFactAttribute.Binary, ["-c", config, "-p", work, "-e", Path.Combine(work, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        for (var attempt = 0; ; attempt++)
        {
            if (_nginx.WaitForExit(50))
                throw new Xunit.Sdk.XunitException("nginx exited: " + _nginx.StandardError.ReadToEnd() + ReadLog(work));
            if (CanConnect(port)) break;
            if (attempt > 200) throw new Xunit.Sdk.XunitException("nginx did not start listening: " + ReadLog(work));
        }
        return $"http://127.0.0.1:{port}";
    }

    private static string ReadLog(string work) => File.Exists(Path.Combine(work, "error.log")) ? File.ReadAllText(Path.Combine(work, "error.log")) : "";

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

    public override void Dispose()
    {
        if (_nginx is { HasExited: false })
        {
            _nginx.Kill();
            _nginx.WaitForExit(5000);
        }
        _nginx?.Dispose();
        base.Dispose();
    }
}
