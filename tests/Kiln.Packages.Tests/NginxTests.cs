/*
 * Runs the host-mode patch flow against a real nginx process that serves the build's remote
 * folder. The attribute decides whether the test is skipped, StartNginx starts the process, and
 * Dispose stops it. The flow itself opens the package, asks for the version, switches to it, and
 * downloads before loading.
 */
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Packages.Tests;

/// <summary>Runs where nginx is installed; skipped elsewhere, unless KILN_TEST_REQUIRE_NGINX=1 (CI) makes it a failure.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public const string Binary = NginxSite.Binary;
    public const string RequireVariable = "KILN_TEST_REQUIRE_NGINX";

    public NginxFactAttribute()
    {
        // Without the binary, only the exact value "1" keeps the test from being skipped; it then
        // runs and StartNginx throws.
        if (!File.Exists(Binary) && Environment.GetEnvironmentVariable(RequireVariable) != "1")
            Skip = $"nginx is not installed at {Binary} (Debian package 'nginx'; see the README); {RequireVariable}=1 makes this a failure.";
    }
}

public sealed class NginxTests : PackageTest
{
    private NginxSite? _nginx;

    [NginxFact]
    public void The_patch_flow_runs_against_nginx_serving_the_build_output_with_the_example_configuration()
    {
        Fixture.Write("Assets/ArtsHot/TextAssets/HotUpdateDlls/ScriptsHot.Runtime.dll.bytes", "code").Write("Assets/ArtsHot/Audio/BGM/main.bytes", new byte[200_000]);
        Fixture.Build("3.0.0");
        var baseUrl = StartNginx(Fixture.RemoteFolder);

        var package = PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(PackageOpenOptions.ForHost(new TestHosts(baseUrl))));
        var version = Succeeded(package.FetchLatestVersion(true, 5)).Version;
        Assert.Equal("3.0.0", version);
        Succeeded(package.SwitchToVersion(version, 60));
        var downloader = package.PlanDownload(10, 3);
        // The two files lie in different folders and end up in two bundles.
        Assert.Equal(2, downloader.TotalCount);
        downloader.Start();
        Succeeded(downloader);
        Assert.Equal("code", package.Load<TextAsset>("TextAssets/HotUpdateDlls/ScriptsHot.Runtime.dll").GetAsset<TextAsset>()!.Text);
        Assert.Empty(Fixture.TempFiles);
        // A second plan is empty because the cache now holds both bundles.
        Assert.Equal(0, package.PlanDownload(10, 3).TotalCount);
    }

    private string StartNginx(string root)
    {
        if (!File.Exists(NginxFactAttribute.Binary)) throw new Xunit.Sdk.XunitException($"nginx is required ({NginxFactAttribute.RequireVariable}=1) but not installed at {NginxFactAttribute.Binary}");
        _nginx = NginxSite.Start(root, Path.Combine(TempRoot, "nginx"));
        return _nginx.BaseUrl;
    }

    public override void Dispose()
    {
        // Stops nginx before the base class disposes the fixture; the field is null if the test
        // ended before the start.
        _nginx?.Dispose();
        base.Dispose();
    }
}
