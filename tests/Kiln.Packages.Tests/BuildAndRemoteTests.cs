using Kiln.Testing;
using Kiln.ResourceServer;
using Kiln.Packages.Building;
using Kiln.Packages.Formats;

namespace Kiln.Packages.Tests;

public sealed class BuildAndRemoteTests : PackageTest
{
    [Fact]
    public void The_build_writes_content_addressed_bundles_a_signed_manifest_and_the_version_file()
    {
        Fixture.Write("Assets/ArtsHot/Audio/BGM/main.ogg", [1, 2, 3]).Write("Assets/ArtsHot/Scenes/UI.scene.json", "{}")
            .Write("package.rules.json", """{ "tags": { "Assets/ArtsHot/Audio": ["audio"] } }""");
        var built = Fixture.Build("1.2.3");

        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(built.RemoteFolder, "DefaultPackage.version")));
        var manifestBytes = File.ReadAllBytes(Path.Combine(built.RemoteFolder, "DefaultPackage_1.2.3.manifest.json"));
        var signature = File.ReadAllText(Path.Combine(built.RemoteFolder, "DefaultPackage_1.2.3.manifest.sig"));
        Assert.True(ManifestSignature.Verify(manifestBytes, signature, built.PublicKeyPem));
        var manifest = PackageManifest.Parse(manifestBytes);
        var clip = manifest.Assets.Single(a => a.Address == "Audio/BGM/main");
        Assert.Equal(("AudioClip", "Assets/ArtsHot/Audio/BGM/main.ogg"), (clip.Kind, clip.Path));
        Assert.Equal("Scene", manifest.Assets.Single(a => a.Address == "Scenes/UI").Kind);
        var bundle = manifest.Bundles.Single(b => b.Name == clip.Bundle);
        Assert.Equal(["audio"], bundle.Tags);
        Assert.StartsWith("assets_artshot_audio_bgm_" + bundle.Sha256[..16], bundle.Name);
        Assert.Equal(bundle.Size, new FileInfo(Path.Combine(built.RemoteFolder, bundle.Name)).Length);
        Assert.True(File.Exists(Path.Combine(built.BuiltinFolder, bundle.Name)));
        Assert.True(File.Exists(Path.Combine(Fixture.Root, "keys", PackageBuilder.DevKeyFile)));

        var again = Fixture.Build("1.2.4");
        Assert.Equal(manifest.Bundles.Select(b => b.Name), again.Manifest.Bundles.Select(b => b.Name));
        Assert.Empty(again.WrittenBundles);
    }

    [Theory]
    [InlineData("missing-source", "does not exist")]
    [InlineData("no-assets-folder", "has no 'Assets' folder")]
    [InlineData("empty", "holds no assets")]
    [InlineData("bad-version", "is not a valid version")]
    [InlineData("same-address", "have the same address 'TextAssets/a'")]
    [InlineData("bad-png", "is not a usable PNG image")]
    [InlineData("bad-key", "is not an ECDSA P-256 private key")]
    public void The_build_refuses_bad_input_with_a_clear_error(string input, string message)
    {
        var source = Fixture.Source;
        var version = "1.0.0";
        string? key = null;
        switch (input)
        {
            case "missing-source": source = Path.Combine(Fixture.Root, "nope"); break;
            case "no-assets-folder": Directory.Delete(Path.Combine(source, "Assets")); break;
            case "bad-version": Fixture.Write("Assets/a.txt", "a"); version = "../1"; break;
            case "same-address": Fixture.Write("Assets/ArtsHot/TextAssets/a.txt", "a").Write("Assets/ArtsHot/TextAssets/a.json", "{}"); break;
            case "bad-png": Fixture.Write("Assets/ArtsHot/x.png", [1, 2, 3]); break;
            case "bad-key": Fixture.Write("Assets/a.txt", "a"); key = "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----"; break;
        }
        var error = Assert.Throws<PackageBuildException>(() => PackageBuilder.Build(new PackageBuildOptions
        {
            SourceFolder = source, OutputFolder = Fixture.Output, Version = version, PrivateKeyPem = key, KeyFolder = Path.Combine(Fixture.Root, "keys"),
        }));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("https://cdn.example.com/res/PC/DefaultPackage/1.0", null)]
    [InlineData("http://127.0.0.1:8080/res", null)]
    [InlineData("http://localhost:8080/res", null)]
    [InlineData("http://[::1]:8080/res", null)]
    [InlineData("http://cdn.example.com/res", "must use HTTPS (plain HTTP is only allowed to this machine)")]
    [InlineData("http://127.0.0.1.example.com/res", "must use HTTPS (plain HTTP is only allowed to this machine)")]
    [InlineData("ftp://cdn.example.com/res", "must use HTTPS.")]
    [InlineData("file:///etc/passwd", "must use HTTPS.")]
    [InlineData("res/PC", "is not an absolute URL")]
    [InlineData("", "is not an absolute URL")]
    [InlineData("https://cdn.example.com:65535/res", null)]
    [InlineData("https://cdn.example.com:65536/res", "has the port 65536, out of range (1 to 65535).")]
    [InlineData("http://127.0.0.1:0/res", "has the port 0, out of range (1 to 65535).")]
    [InlineData("http://[::1]:99999/res", "has the port 99999, out of range (1 to 65535).")]
    [InlineData("https://deploy:s3cret@cdn.example.com:00000/res", "has the port 00000, out of range (1 to 65535).")]
    public void The_remote_URL_rule(string url, string? refusal)
    {
        var result = RemoteUrls.Check(url);
        if (refusal is null) Assert.Null(result);
        else Assert.Contains(refusal, result);
    }

    [Fact]
    public void A_plain_HTTP_remote_host_is_never_contacted()
    {
        Fixture.Write("Assets/a.txt", "a");
        Fixture.Build("1.0.0");
        Fixture.Serve();
        var package = PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(PackageOpenOptions.ForHost(new TestHosts("http://example.invalid/res"))));
        var query = Done(package.FetchLatestVersion());
        Assert.StartsWith("Remote URL 'http://example.invalid/res/DefaultPackage.version?t=", query.Error);
        Assert.EndsWith("must use HTTPS (plain HTTP is only allowed to this machine).", query.Error);
    }

    [Fact]
    public void An_HTTPS_address_answered_by_plain_HTTP_names_the_real_cause()
    {
        Fixture.Write("Assets/a.txt", "a");
        Fixture.Build("1.0.0");
        Fixture.Serve();
        var package = PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(PackageOpenOptions.ForHost(new TestHosts(Fixture.Server!.BaseUrl.Replace("http://", "https://")))));

        var query = Done(package.FetchLatestVersion());

        Assert.Equal(OperationStatus.Failed, query.Status);
        Assert.StartsWith("the server did not answer TLS; is it plain HTTP? ", query.Error);
        Assert.DoesNotContain("inner exception", query.Error);
        Assert.Contains("(https://127.0.0.1:", query.Error);
    }

    [Theory]
    [InlineData("version file missing")]
    [InlineData("bundle missing")]
    [InlineData("server down")]
    public void URL_credentials_reach_neither_an_error_text_nor_a_log_line(string failure)
    {
        Fixture.Write("Assets/a.txt", "a");
        Fixture.Build("1.0.0");
        Fixture.Serve();
        var withCredentials = Fixture.Server!.BaseUrl.Replace("http://", "http://deploy:s3cret@");
        var package = PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(PackageOpenOptions.ForHost(new TestHosts(withCredentials))));
        string error;
        if (failure == "bundle missing")
        {
            Succeeded(package.SwitchToVersion("1.0.0"));
            Fixture.Faults.Add(".bundle", FaultKind.NotFound);
            var downloader = package.PlanDownload(1, 1);
            downloader.Start();
            error = Done(downloader).Error;
        }
        else
        {
            if (failure == "server down") Fixture.StopServer();
            else Fixture.Faults.Add(".version", FaultKind.NotFound);
            error = Done(package.FetchLatestVersion()).Error;
        }

        Assert.Contains("://127.0.0.1:", error);
        Assert.DoesNotContain("s3cret", error);
        Assert.DoesNotContain(Logs.Texts(), l => l.Contains("s3cret"));
    }

    [Fact]
    public void A_web_file_reports_done_complete_and_text_or_the_error()
    {
        Fixture.Write("Assets/a.txt", "a");
        Fixture.Build("1.0.0");
        File.WriteAllText(Path.Combine(Fixture.RemoteFolder, "manifest.txt"), "a.json\n");
        Fixture.Serve();
        var ok = Succeeded(WebFile.Fetch(Fixture.Server!.BaseUrl + "/manifest.txt"));
        Assert.True(ok.IsDownloadComplete);
        Assert.Equal("a.json\n", ok.Text);
        var missing = Done(WebFile.Fetch(Fixture.Server.BaseUrl + "/nothing.txt"));
        Assert.False(missing.IsDownloadComplete);
        Assert.Equal($"HTTP 404 for {Fixture.Server.BaseUrl}/nothing.txt", missing.Error);
        missing.Dispose();
        Assert.True(missing.IsDisposed);
    }

    [Fact]
    public void Web_mode_loads_bundles_on_demand_without_a_cache()
    {
        Fixture.Write("Assets/ArtsHot/TextAssets/a.txt", "web");
        Fixture.Build("1.0.0");
        Fixture.Serve();
        var package = PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(PackageOpenOptions.ForWeb(Fixture.Hosts)));
        Succeeded(package.SwitchToVersion(Succeeded(package.FetchLatestVersion()).Version));
        Assert.Equal(0, package.PlanDownload(4, 1).TotalCount);
        Assert.Equal("web", Succeeded(package.LoadAsync<Kiln.Engine.TextAsset>("TextAssets/a")).GetAsset<Kiln.Engine.TextAsset>()!.Text);
        Assert.False(Directory.Exists(Fixture.CacheRoot));
    }

    [Fact]
    public void Purging_the_cache_removes_bundle_files_but_keeps_what_the_active_manifest_needs_when_asked()
    {
        Fixture.Write("Assets/ArtsHot/TextAssets/a.txt", "a").Write("Assets/ArtsHot/Other/b.txt", "b");
        Fixture.Build("1.0.0");
        Fixture.Serve();
        var package = OpenHost("1.0.0");
        Succeeded(Download(package));
        Directory.CreateDirectory(Path.Combine(Fixture.CacheRoot, "bundles"));
        File.WriteAllText(Path.Combine(Fixture.CacheRoot, "bundles", "old_0123456789abcdef.bundle"), "x");

        Assert.Equal(1, Succeeded(package.PurgeCache(CachePurge.UnusedBundles)).RemovedFiles);
        Assert.Equal(2, Fixture.CachedBundles.Length);
        Assert.Equal(2, Succeeded(package.PurgeCache(CachePurge.AllBundles)).RemovedFiles);
        Assert.Empty(Fixture.CachedBundles);
        Assert.Equal(2, package.PlanDownload(1, 0).TotalCount);
    }
}

public sealed class ManifestCheckTests : PackageTest
{
    [Theory]
    [InlineData("../../evil_0123456789abcdef.bundle")]
    [InlineData("sub/evil_0123456789abcdef.bundle")]
    [InlineData("evil_0123456789abcdef.bundle\\x")]
    [InlineData("evil.dll")]
    [InlineData("")]
    public void A_signed_manifest_naming_a_bundle_that_could_leave_the_cache_folder_is_refused(string bundleName)
    {
        Fixture.Write("Assets/ArtsHot/TextAssets/a.txt", "a");
        var built = Fixture.Build("1.0.0");
        var manifestPath = Path.Combine(built.RemoteFolder, "DefaultPackage_1.0.0.manifest.json");
        var text = File.ReadAllText(manifestPath).Replace(built.Manifest.Bundles[0].Name, bundleName.Replace("\\", "\\\\"));
        File.WriteAllText(manifestPath, text);
        var key = File.ReadAllText(Path.Combine(Fixture.Root, "keys", Kiln.Packages.Building.PackageBuilder.DevKeyFile));
        File.WriteAllText(Path.ChangeExtension(manifestPath, ".sig"), Kiln.Packages.Formats.ManifestSignature.Sign(File.ReadAllBytes(manifestPath), key));
        Fixture.Serve();

        var update = Done(OpenHost().SwitchToVersion("1.0.0"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.StartsWith("Manifest 1.0.0 of package 'DefaultPackage' is invalid: Invalid bundle name", update.Error);
        Assert.False(Directory.Exists(Path.Combine(Fixture.CacheRoot, "manifests")));
    }
}

public sealed class ResourceServerTests : PackageTest
{
    [Fact]
    public void The_server_answers_get_head_and_ranges_and_logs_each_request()
    {
        Fixture.Write("Assets/a.txt", "a");
        Fixture.Build("1.0.0");
        File.WriteAllText(Path.Combine(Fixture.RemoteFolder, "data.txt"), "0123456789");
        var lines = new List<string>();
        using var http = new HttpClient();
        var server = Task.Run(() => ResourceServer.ResourceServer.StartAsync(new ResourceServer.ResourceServerOptions { Root = Fixture.RemoteFolder, RequestLog = l => { lock (lines) lines.Add(l); } })).GetAwaiter().GetResult();
        try
        {
            Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
            HttpResponseMessage Send(HttpMethod method, string path, (long, long)? range = null)
            {
                var request = new HttpRequestMessage(method, server.BaseUrl + path);
                if (range is var (from, to)) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, to);
                return Task.Run(() => http.SendAsync(request)).GetAwaiter().GetResult();
            }
            Assert.Equal("0123456789", Send(HttpMethod.Get, "/data.txt").Content.ReadAsStringAsync().GetAwaiter().GetResult());
            var head = Send(HttpMethod.Head, "/data.txt");
            Assert.Equal(10, head.Content.Headers.ContentLength);
            var part = Send(HttpMethod.Get, "/data.txt", (2, 4));
            Assert.Equal(System.Net.HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal("234", part.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            Assert.Equal(System.Net.HttpStatusCode.NotFound, Send(HttpMethod.Get, "/../secret").StatusCode);
            Assert.Equal(["GET /data.txt 200", "HEAD /data.txt 200", "GET /data.txt 206"], server.Requests.Take(3));
            lock (lines) Assert.Matches(@"^GET /data\.txt 200 10 B \d+ ms$", lines[0]);
        }
        finally { Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult(); }
    }
}
