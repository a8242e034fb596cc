using System.Net;
using System.Net.Sockets;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Packages.Tests;

/// <summary>Runs where nginx is installed; skipped elsewhere, unless KILN_TEST_REQUIRE_NGINX=1 (CI) makes it a failure.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public const string Binary = "/usr/sbin/nginx";
    public const string RequireVariable = "KILN_TEST_REQUIRE_NGINX";

    public NginxFactAttribute()
    {
        if (!File.Exists(Binary) && Environment.GetEnvironmentVariable(RequireVariable) != "1")
            Skip = $"nginx is not installed at {Binary} (Debian package 'nginx'; see the README); {RequireVariable}=1 makes this a failure.";
    }
}

public sealed class NginxTests : PackageTest
{
    private BoundChildProcess? _nginx;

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
        if (!File.Exists(NginxFactAttribute.Binary)) throw new Xunit.Sdk.XunitException($"nginx is required ({NginxFactAttribute.RequireVariable}=1) but not installed at {NginxFactAttribute.Binary}");
        // Stopped with SIGQUIT, nginx's graceful stop: the master ends its workers and waits for them before it exits.
        _nginx = BoundChildProcess.Start(NginxFactAttribute.Binary, ["-c", config, "-p", work, "-e", Path.Combine(work, "error.log")], stopSignal: "QUIT");
        for (var attempt = 0; ; attempt++)
        {
            if (_nginx.WaitForExit(TimeSpan.FromMilliseconds(50)))
                throw new Xunit.Sdk.XunitException("nginx exited: " + _nginx.ErrorText + ReadLog(work));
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
        _nginx?.Dispose();
        base.Dispose();
    }
}
