/*
 * Pins down package rules that calling code depends on: look-up by name, the fallback host, limits
 * on slow transfers, redirects, tags, and the modes that do not download. Host tests build and
 * serve a real package, then compare the outcome with the server's request counts and the cache
 * folder. The slow-transfer test replaces the real-time clock, so waits of many seconds pass in a
 * few stepped frames. Expected names and sizes are taken from the built manifest where they depend
 * on the build.
 */
using Kiln.Engine;
using Kiln.ResourceServer;
using Kiln.Testing;

namespace Kiln.Packages.Tests;

/// <summary>The package layer's rules that callers rely on: look-up, hosts, transfer bounds, redirects, tags and local modes.</summary>
public sealed class PackageRuleTests : PackageTest
{
    private const string TextPath = "Assets/ArtsHot/TextAssets/a.txt";
    private const string ClipPath = "Assets/ArtsHot/Audio/BGM/main.bytes";

    /// <summary>
    /// Order matters: Serve exposes the folder that Build fills. The two files lie in different
    /// folders and land in separate bundles, so one can be hindered by name.
    /// </summary>
    private void BuildAndServe()
    {
        Fixture.Write(TextPath, "a").Write(ClipPath, RandomBytes(300_000));
        Fixture.Build("1.0.0");
        Fixture.Serve();
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same content on each run.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void The_manifest_that_warms_the_reader_passes_every_check_with_every_field_set()
    {
        var manifest = Formats.PackageManifest.Parse(FirstUse.Sample);
        var asset = Assert.Single(manifest.Assets);
        Assert.Equal(Assert.Single(manifest.Bundles).Name, asset.Bundle);
        // Tags, address and sub-assets must be filled in the sample, so that parsing it passes
        // through those fields as well.
        Assert.NotEmpty(Assert.Single(manifest.Bundles).Tags);
        Assert.NotNull(asset.Address);
        Assert.NotEmpty(asset.SubAssets!);
    }

    [Fact]
    public void Find_gives_the_package_of_an_existing_name_and_Exists_tells_it_without_a_log()
    {
        var alpha = PackageRegistry.Create("Alpha");
        var beta = PackageRegistry.Create("Beta");

        Assert.Same(alpha, PackageRegistry.Find("Alpha"));
        Assert.Same(beta, PackageRegistry.Find("Beta"));
        Assert.True(PackageRegistry.Exists("Alpha"));
        // Names are case-sensitive, and asking Exists for a wrong one logs nothing. That is why
        // the empty log is checked before the failing Find, which adds the single error.
        Assert.False(PackageRegistry.Exists("alpha"));
        Assert.Empty(Logs.Entries);

        Assert.Null(PackageRegistry.Find("alpha"));
        Assert.Equal(["Package 'alpha' does not exist."], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void When_the_main_host_fails_the_version_the_manifest_and_each_bundle_come_from_the_fallback_host()
    {
        BuildAndServe();
        var server = Fixture.Server!;
        var package = PackageRegistry.Create(PackageSite.Package);
        // The main URL points at a path the server does not have, while the fallback is the same
        // server's root, so one server can count the requests to both.
        Succeeded(package.Open(PackageOpenOptions.ForHost(new TestHosts(server.BaseUrl + "/gone", server.BaseUrl))));

        Assert.Equal("1.0.0", Succeeded(package.FetchLatestVersion()).Version);
        Succeeded(package.SwitchToVersion("1.0.0"));
        Succeeded(Download(package, parallel: 1, retries: 1));

        // Each file once at the main URL (which answers 404) and once at the fallback URL.
        string[] files = ["DefaultPackage.version", "DefaultPackage_1.0.0.manifest.sig", "DefaultPackage_1.0.0.manifest.json",
                          .. Fixture.Built!.Manifest.Bundles.Select(b => b.Name)];
        // The count for "/" plus the name also takes in the request under "/gone/", since that URL
        // ends the same way. One main and one fallback request therefore give the pair (1, 2).
        foreach (var file in files)
            Assert.Equal((1, 2), (server.CountGets("/gone/" + file), server.CountGets("/" + file)));
        Assert.Equal(Fixture.Built.Manifest.Bundles.Select(b => b.Name).Order(), Fixture.CachedBundles.Order());
    }

    /// <summary>
    /// Each case sets the other bound to zero, which switches it off, so only the named bound can
    /// end the transfer.
    /// </summary>
    public static TheoryData<string, TransferLimits> Bounds => new()
    {
        { "floor", TransferLimits.Default with { DeadlineBytesPerSecond = 0 } },
        { "deadline", TransferLimits.Default with { FloorBytes = 0 } },
    };

    [Theory, MemberData(nameof(Bounds))]
    public void A_bundle_whose_server_sends_nothing_fails_as_too_slow_when_its_bound_has_passed_and_not_before(string bound, TransferLimits limits)
    {
        BuildAndServe();
        var package = OpenHost("1.0.0");
        var clip = Fixture.BundleOf(ClipPath);
        // The floor's window, or the deadline: 30 s plus the signed size at 8 KiB/s.
        var seconds = bound == "floor" ? 15 : 30 + Fixture.Built!.Manifest.Bundles.Single(b => b.Name == clip).Size / 8192.0;
        // For a bundle of 300,000 bytes the deadline would be 30 + 300,000 / 8192, about 66.6 s,
        // and the message would show 67. The real size comes from the manifest.
        var reason = bound == "floor"
            ? "was too slow: 0 bytes in the last 15 s, under the floor of 4096 bytes."
            : $"was too slow: not finished within its deadline of {seconds:0} s (0 bytes arrived).";
        // Added after BuildAndServe, because Serve replaces the set of faults.
        Fixture.Faults.Add(clip, FaultKind.Hang);
        PackageRegistry.Settings.TransferLimits = limits;
        var now = 100.0;
        // From here on time moves only when the test changes the variable, however many frames are
        // stepped.
        GameTime.SetRealtimeClock(() => now);
        var downloader = package.PlanDownload(1, 0);
        downloader.Start();
        // The clock stands still until the request has reached the server, so the time added below
        // falls wholly within the transfer.
        StepUntil(() => Fixture.Server!.CountGets(clip) == 1, what: "the request for " + clip);
        Step(3);

        // Half a second short of the bound, 14.5 s in the floor case, thirty frames must not end
        // the download. One more second passes the bound, and with no retries the first failure
        // ends the downloader.
        now += seconds - 0.5;
        Step(30);
        Assert.False(downloader.IsDone, bound);
        now += 1;
        StepUntil(() => downloader.IsDone, "the " + bound);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.EndsWith(reason, downloader.Error);
        Assert.Contains(Logs.Texts(LogLevel.Warning), l => l.EndsWith(reason));
    }

    [Fact]
    public void A_redirect_is_never_followed_and_fails_the_request_with_its_status()
    {
        BuildAndServe();
        using var redirector = new RedirectingServer(Fixture.Server!.BaseUrl);
        var package = PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(PackageOpenOptions.ForHost(new TestHosts(redirector.BaseUrl))));

        // Without cache busting the error names the plain file URL, which the check below compares
        // in full.
        var query = Done(package.FetchLatestVersion(cacheBust: false));
        var file = Done(WebFile.Fetch(redirector.BaseUrl + "/DefaultPackage.version"));

        Assert.Equal($"HTTP 302 for {redirector.BaseUrl}/DefaultPackage.version", query.Error);
        Assert.Equal($"HTTP 302 for {redirector.BaseUrl}/DefaultPackage.version", file.Error);
        Assert.False(file.IsDownloadComplete);
        // One request for each of the two calls: the version query does not ask again, although
        // its main and fallback URLs are the same. The zero count on the real server shows that
        // the redirect's target was not contacted.
        Assert.Equal(2, redirector.Requests);
        Assert.Equal(0, Fixture.Server.CountGets(".version"));
    }

    [Fact]
    public void A_download_by_tags_plans_only_the_bundles_that_carry_one_of_them()
    {
        // The rules file sits at the root of the source folder and gives tags by folder. The clip
        // under Audio/BGM gets the tag of Audio, and the text file gets none.
        Fixture.Write(TextPath, "a").Write(ClipPath, [1, 2, 3]).Write("Assets/ArtsHot/Maps/one.txt", "map")
            .Write("package.rules.json", """{ "tags": { "Assets/ArtsHot/Audio": ["audio"], "Assets/ArtsHot/Maps": ["maps", "late"] } }""");
        Fixture.Build("1.0.0");
        Fixture.Serve();
        var package = OpenHost("1.0.0");
        var text = Fixture.BundleOf(TextPath);
        var clip = Fixture.BundleOf(ClipPath);
        var map = Fixture.BundleOf("Assets/ArtsHot/Maps/one.txt");

        Assert.Equal([clip], package.PlanDownload(["audio"], 1, 0).Files);
        // One matching tag is enough, and an unknown tag adds nothing: "late" brings the map and
        // "audio" the clip.
        Assert.Equal(new[] { clip, map }.Order(), package.PlanDownload(["late", "audio", "nothing"], 1, 0).Files.Order());
        Assert.Empty(package.PlanDownload(["nothing"], 1, 0).Files);
        // An empty tag list means no filter, so the untagged text bundle is planned too.
        Assert.Equal(new[] { text, clip, map }.Order(), package.PlanDownload([], 1, 0).Files.Order());

        var tagged = package.PlanDownload(["maps"], 1, 0);
        tagged.Start();
        Succeeded(tagged);
        Assert.Equal([map], Fixture.CachedBundles);
        Assert.Equal(0, Fixture.Server!.CountGets(clip));
    }

    [Theory]
    [InlineData(PackageMode.Offline, "1.0.0")]
    [InlineData(PackageMode.EditorSimulation, "Simulate")]
    public void Offline_and_editor_simulation_packages_answer_from_what_they_hold_and_download_nothing(PackageMode mode, string version)
    {
        Fixture.Write(TextPath, "a").Write(ClipPath, [1, 2, 3]);
        Fixture.Build("1.0.0");
        Fixture.InstallBuiltin();
        // Set for both modes, though only the simulation case goes through Prepare.
        PackageRegistry.Settings.EditorSourceFolder = Fixture.Source;
        var package = PackageRegistry.Create(PackageSite.Package);
        Succeeded(package.Open(mode == PackageMode.Offline
            ? PackageOpenOptions.ForOffline()
            : PackageOpenOptions.ForEditorSimulation(EditorSimulation.Prepare(PackageSite.Package).PackageRoot)));

        Assert.Equal(version, Succeeded(package.FetchLatestVersion()).Version);
        // Switching to the version the package already holds succeeds. Any other fails, and the
        // active version stays as it was.
        Succeeded(package.SwitchToVersion(version));
        var other = Done(package.SwitchToVersion("9.9.9"));
        Assert.Equal(OperationStatus.Failed, other.Status);
        Assert.Equal($"Package 'DefaultPackage' in {mode} mode has no version '9.9.9'.", other.Error);
        Assert.Equal(version, package.GetActiveVersion());
        Assert.Equal(0, package.PlanDownload(4, 1).TotalCount);
        Assert.Equal(0, package.PlanDownload(["audio"], 4, 1).TotalCount);
        // Neither mode may create the download cache folder, even after version calls and plans.
        Assert.False(Directory.Exists(Fixture.CacheRoot));
    }
}
