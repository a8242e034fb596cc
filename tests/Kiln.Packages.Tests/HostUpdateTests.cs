/*
 * Drives a package through version query, switch, download and load against a local HTTP server,
 * and checks the resulting status, error text, cache files, request counts and warnings. A case
 * writes assets, builds and serves them, then opens the package; faults and edits go to the served
 * folder or the cache before the operation under test. Cases that simulate a restart dispose the
 * running host through Restart, which keeps the cache folder, and from then on step their
 * operations with Run on the host it returned. Build order matters: the first build is release 1,
 * the next release 2, and several checks rest on that sequence and not on the version text.
 */
using Kiln.Testing;
using Kiln.Engine;
using Kiln.ResourceServer;

namespace Kiln.Packages.Tests;

public sealed class HostUpdateTests : PackageTest
{
    private const string DllPath = "Assets/ArtsHot/TextAssets/HotUpdateDlls/ScriptsHot.Runtime.dll.bytes";
    private const string ClipPath = "Assets/ArtsHot/Audio/BGM/main.bytes";

    /// <summary>
    /// The two assets lie in different folders and end up in two bundles, which the counts in the
    /// tests rely on. Build comes before Serve, and the first call in a test makes release 1.
    /// </summary>
    private void BuildTwoBundles(string version)
    {
        Fixture.Write(DllPath, "code v1").Write(ClipPath, new byte[300_000]);
        Fixture.Build(version);
        Fixture.Serve();
    }

    [Fact]
    public void A_fresh_install_downloads_every_bundle_verified_into_the_cache_and_loads_by_path_and_address()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost();
        var query = Succeeded(package.FetchLatestVersion());
        Assert.Equal("1.0.0", query.Version);
        // The version is passed on from the query, so this covers the path a client takes: ask the
        // server, then switch to what it answered.
        Succeeded(package.SwitchToVersion(query.Version, 60));

        // The first argument is the number of parallel transfers, the second the number of retries
        // after a failed try: 10 at once here, and up to 4 requests for a file.
        var downloader = package.PlanDownload(10, 3);
        Assert.Equal(2, downloader.TotalCount);
        Assert.Equal(Fixture.Built!.Manifest.Bundles.Sum(b => b.Size), downloader.TotalBytes);
        var reports = new List<DownloadProgress>();
        // The callback is set before Start so that no report can be missed. Only the last one is
        // checked below, since the number of reports in between is not fixed.
        downloader.ProgressCallback = reports.Add;
        downloader.Start();
        Succeeded(downloader);

        Assert.Equal(new DownloadProgress(2, 2, downloader.TotalBytes, downloader.TotalBytes), reports[^1]);
        // Both sides are sorted because the manifest's order and the folder's order need not
        // agree.
        Assert.Equal(Fixture.Built.Manifest.Bundles.Select(b => b.Name).Order(), Fixture.CachedBundles.Order());
        Assert.Empty(Fixture.TempFiles);
        Assert.Equal("code v1", package.Load<TextAsset>(DllPath).GetAsset<TextAsset>()!.Text);
        // The address is the asset path without 'Assets/ArtsHot/' and without the extension:
        // 'Assets/ArtsHot/Audio/BGM/main.bytes' is loaded as 'Audio/BGM/main'.
        var byAddress = Succeeded(package.LoadAsync<TextAsset>("Audio/BGM/main"));
        Assert.Equal(300_000, byAddress.GetAsset<TextAsset>()!.Bytes.Length);
        Assert.Equal("1.0.0", package.GetActiveVersion());
    }

    [Fact]
    public void After_an_update_nothing_is_downloaded_and_the_active_version_survives_a_restart()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        Succeeded(Download(package));

        // A write time far in the past makes a rewrite visible even when the content stays the
        // same. It is set before the restart, so the open, the switch, the plan and the load that
        // follow are all covered.
        var old = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var state in new[] { "active.version", "highest.sequence" }) File.SetLastWriteTimeUtc(CacheFile(state), old);

        using var again = Restart();
        var reopened = PackageRegistry.Create(PackageSite.Package);
        Run(again, reopened.Open(PackageOpenOptions.ForHost(Fixture.Hosts)));
        Assert.Equal("1.0.0", reopened.GetActiveVersion());
        // Switching to the version that is already active has to succeed as well, since a client
        // repeats this step at each boot.
        Assert.Equal(OperationStatus.Succeeded, Run(again, reopened.SwitchToVersion("1.0.0")).Status);
        Assert.Equal(0, reopened.PlanDownload(10, 3).TotalCount);
        Assert.Equal("code v1", reopened.Load<TextAsset>(DllPath).GetAsset<TextAsset>()!.Text);
        // Nothing changed, so no state file was written (a full disk cannot fail such a boot).
        Assert.All(new[] { "active.version", "highest.sequence" }, state => Assert.Equal(old, File.GetLastWriteTimeUtc(CacheFile(state))));
    }

    [Fact]
    public void An_incremental_update_downloads_only_the_changed_bundle()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        Succeeded(Download(package));
        // The name is taken before the second build, because BundleOf answers for the latest build
        // and the check below compares the two.
        var clipBundle = Fixture.BundleOf(ClipPath);
        // This handle is opened under 1.0.0 and kept through the update, to show at the end that
        // it still yields the old content.
        var before = package.Load<TextAsset>(DllPath);

        Fixture.Write(DllPath, "code v2");
        var rebuilt = Fixture.Build("1.0.1");
        // Unchanged content keeps its bundle name across builds. That is why the copy cached under
        // 1.0.0 also serves 1.0.1.
        Assert.Equal(clipBundle, Fixture.BundleOf(ClipPath));
        Assert.Equal([clipBundle], rebuilt.UnchangedBundles);
        // The first download asked for both bundles. Without clearing, the counts below would
        // include those requests.
        Fixture.Server!.ClearRequests();

        Assert.Equal("1.0.1", Succeeded(package.FetchLatestVersion()).Version);
        Succeeded(package.SwitchToVersion("1.0.1"));
        var downloader = package.PlanDownload(10, 3);
        Assert.Equal([Fixture.BundleOf(DllPath)], downloader.Files);
        downloader.Start();
        Succeeded(downloader);

        Assert.Equal(0, Fixture.Server.CountGets(clipBundle));
        Assert.Equal(1, Fixture.Server.CountGets(Fixture.BundleOf(DllPath)));
        Assert.Equal("code v2", package.Load<TextAsset>(DllPath).GetAsset<TextAsset>()!.Text);
        // The switch must not pull content from under a handle that is already open: the old
        // handle gives 'code v1' while a new load gives 'code v2'.
        Assert.Equal("code v1", before.GetAsset<TextAsset>()!.Text);
    }

    [Theory]
    [InlineData(FaultKind.NotFound)]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.CorruptBytes)]
    [InlineData(FaultKind.Truncate)]
    [InlineData(FaultKind.ResetConnection)]
    public void A_file_that_keeps_failing_is_retried_reported_once_and_never_enters_the_cache(FaultKind fault)
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        var bad = Fixture.BundleOf(ClipPath);
        // Without a times argument the fault does not run out, so the first try and the retries
        // all meet it.
        Fixture.Faults.Add(bad, fault);
        var failures = new List<FileFailure>();
        var downloader = package.PlanDownload(1, 2);
        // The handler is added before Start, so a failure reported early would be counted too.
        downloader.FileFailed += failures.Add;
        downloader.Start();
        Done(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var failure = Assert.Single(failures);
        Assert.Equal((PackageSite.Package, bad), (failure.PackageName, failure.FileName));
        Assert.Equal($"Downloading '{bad}' failed: {failure.Error}", downloader.Error);
        // One first try and two retries make three requests, as planned with PlanDownload(1, 2).
        Assert.Equal(3, Fixture.Server!.CountGets(bad));
        Assert.DoesNotContain(bad, Fixture.CachedBundles);
        // Corrupt and truncated bodies do deliver bytes, so this also shows that a failed try
        // leaves no partial file behind.
        Assert.Empty(Fixture.TempFiles);
    }

    [Theory]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.CorruptBytes)]
    [InlineData(FaultKind.ResetConnection)]
    public void A_file_that_fails_once_succeeds_on_its_retry(FaultKind fault)
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        var flaky = Fixture.BundleOf(ClipPath);
        // The fault is used up by the first request, so the single retry allowed by
        // PlanDownload(2, 1) gets the real file.
        Fixture.Faults.Add(flaky, fault, times: 1);
        var failures = 0;
        var downloader = package.PlanDownload(2, 1);
        downloader.FileFailed += _ => failures++;
        downloader.Start();
        Succeeded(downloader);

        // FileFailed is for a file that is given up, not for a single try. A failure that a retry
        // makes good stays unreported.
        Assert.Equal(0, failures);
        Assert.Equal(2, Fixture.Server!.CountGets(flaky));
        Assert.Contains(flaky, Fixture.CachedBundles);
        Assert.Equal(300_000, package.Load<TextAsset>(ClipPath).GetAsset<TextAsset>()!.Bytes.Length);
    }

    [Fact]
    public void A_version_request_that_gets_no_answer_times_out_on_the_real_time_clock()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost();
        // The lambda below captures this variable, so adding to it moves the package's clock. The
        // request starts at 100.0 and its limit of 5 s ends at 105.0.
        var now = 100.0;
        GameTime.SetRealtimeClock(() => now);
        Fixture.Faults.Add(".version", FaultKind.Hang);
        var query = package.FetchLatestVersion(true, 5);
        // Thirty frames pass while the clock stands still, so a timeout that counted frames or
        // used another clock would show up here.
        Step(30);
        // The clock reads 104.9, just short of the limit, and the query must still be running. The
        // later step to 105.1 crosses it and one frame is enough to fail the query.
        now += 4.9;
        Step(30);
        Assert.False(query.IsDone);
        now += 0.2;
        Step();
        Assert.Equal(OperationStatus.Failed, query.Status);
        Assert.Equal("The request for DefaultPackage.version timed out after 5 s.", query.Error);
    }

    [Fact]
    public void With_the_server_down_the_version_request_fails()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost();
        // The package is opened while the server still runs, so the failure comes from the version
        // request alone.
        Fixture.StopServer();
        var query = Done(package.FetchLatestVersion(true, 5));
        Assert.Equal(OperationStatus.Failed, query.Status);
        Assert.Contains(Fixture.Server!.BaseUrl, query.Error);
    }

    [Theory]
    [InlineData("sig")]
    [InlineData("manifest")]
    [InlineData("key")]
    public void A_manifest_that_does_not_verify_is_refused_and_not_kept(string tamper)
    {
        BuildTwoBundles("1.0.0");
        var manifest = Path.Combine(Fixture.RemoteFolder, "DefaultPackage_1.0.0.manifest.json");
        // ChangeExtension replaces only the last extension: 'DefaultPackage_1.0.0.manifest.json'
        // gives 'DefaultPackage_1.0.0.manifest.sig'.
        var signature = Path.ChangeExtension(manifest, ".sig");
        // The text is valid Base64, so it decodes and the refusal has to come from the
        // verification itself.
        if (tamper == "sig") File.WriteAllText(signature, Convert.ToBase64String(new byte[64]));
        // The result is still well-formed JSON with a harmless-looking tag. Only the signature,
        // made over the old bytes, shows the change.
        if (tamper == "manifest") File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"tags\": []", "\"tags\": [\"x\"]"));
        // Here the served files stay as built and the client holds the public key of an unrelated
        // pair, so a correct signature is checked against the wrong key.
        if (tamper == "key") PackageRegistry.Settings.ManifestPublicKeyPem = Kiln.Packages.Formats.ManifestSignature.CreateKeyPair().PublicKeyPem;
        var package = OpenHost();

        var update = Done(package.SwitchToVersion("1.0.0"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Equal("The signature of manifest 1.0.0 of package 'DefaultPackage' does not verify.", update.Error);
        Assert.Null(package.ActiveManifest);
        // The folder must not even exist: a manifest is written to the cache only after it has
        // verified, or a later start could pick up a refused one.
        Assert.False(Directory.Exists(Path.Combine(Fixture.CacheRoot, "manifests")));
    }

    [Theory]
    [InlineData("../../etc")]
    [InlineData("1.0/..")]
    [InlineData("")]
    [InlineData("a\\b")]
    [InlineData("1.0\n[Error] forged line \u001b[2J")]
    public void A_version_from_the_server_that_could_become_a_path_is_refused(string version)
    {
        BuildTwoBundles("1.0.0");
        // The served file is overwritten directly, so the text reaches the client without passing
        // the builder.
        File.WriteAllText(Path.Combine(Fixture.RemoteFolder, "DefaultPackage.version"), version);
        var package = OpenHost();
        var query = Done(package.FetchLatestVersion());
        Assert.Equal(OperationStatus.Failed, query.Status);
        Assert.StartsWith("The server sent an invalid version", query.Error);
        // The message may quote the server's text, but a line break or an escape sequence in it
        // could forge log lines or drive a terminal.
        Assert.DoesNotContain(query.Error, char.IsControl);
        // The same text is given to the switch directly, since a caller can pass a version that
        // never went through the query. It has to be refused there too.
        var refused = Done(package.SwitchToVersion(version));
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.DoesNotContain(refused.Error, char.IsControl);
    }

    [Fact]
    public void A_cached_bundle_that_was_altered_on_disk_fails_its_load_and_is_dropped()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        Succeeded(Download(package));
        var file = Path.Combine(Fixture.CacheRoot, "bundles", Fixture.BundleOf(DllPath));
        var bytes = File.ReadAllBytes(file);
        // One bit changes and the length stays the same, so a comparison of sizes cannot notice it
        // and only the hash can.
        bytes[^5] ^= 1;
        File.WriteAllBytes(file, bytes);

        var load = package.Load<TextAsset>(DllPath);

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Equal($"Bundle '{Fixture.BundleOf(DllPath)}' does not match its SHA-256.", load.Error);
        Assert.False(File.Exists(file));
        // The failed load removed the bad file, so a new plan lists this bundle again, and only
        // this one of the two.
        Assert.Equal(1, package.PlanDownload(1, 0).TotalCount);
    }

    [Fact]
    public void A_damaged_cached_bundle_met_by_many_loads_at_once_is_fetched_once_and_shared()
    {
        const int loads = 17;
        // The files share one folder and so one bundle, which Single below confirms. Each text
        // carries its own number, so a load that got another's asset would be noticed.
        for (var i = 0; i < loads; i++) Fixture.Write($"Assets/ArtsHot/TextAssets/Many/t{i:00}.txt", "text " + i);
        Fixture.Build("1.0.0");
        Fixture.Serve();
        var package = OpenHost("1.0.0");
        Succeeded(Download(package));
        var bundle = Fixture.Built!.Manifest.Bundles.Single();
        var file = Path.Combine(Fixture.CacheRoot, "bundles", bundle.Name);
        var bytes = File.ReadAllBytes(file);
        bytes[^5] ^= 1;
        File.WriteAllBytes(file, bytes);
        Fixture.Server!.ClearRequests();

        // ToArray starts all the loads before the first of them is waited for. With a lazy
        // sequence they would run one after another and never meet the damaged copy together.
        var all = Enumerable.Range(0, loads).Select(i => package.LoadAsync<TextAsset>($"TextAssets/Many/t{i:00}")).ToArray();
        foreach (var load in all) Succeeded(load);

        Assert.Equal(Enumerable.Range(0, loads).Select(i => "text " + i), all.Select(l => l.GetAsset<TextAsset>()!.Text));
        // Requests were cleared after the first download, so this single request is the repair,
        // shared by the 17 loads.
        Assert.Equal(1, Fixture.Server.CountGets(bundle.Name));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Fixture.RemoteFolder, bundle.Name)), File.ReadAllBytes(file));
        // A load that met the fetch shares its progress; one whose open began after the fetch had ended found the
        // verified copy and downloaded nothing (which of them did depends on the thread pool, not on the loads).
        var downloaded = new LoadDownloadStatus(bundle.Size, bundle.Size, true);
        Assert.Contains(all, l => l.DownloadStatus == downloaded);
        Assert.All(all, l => Assert.Contains(l.DownloadStatus, new[] { downloaded, new LoadDownloadStatus(0, 0, true) }));
    }

    [Fact]
    public void An_older_signed_release_is_refused_also_after_a_restart_and_a_new_release_of_old_content_is_taken()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        Fixture.Write(DllPath, "code v2");
        Fixture.Build("1.0.1");
        Succeeded(package.SwitchToVersion("1.0.1"));
        // The built manifest is release 2, so taking one off gives the 1 expected on the left, and
        // the active manifest is release 2 as well.
        Assert.Equal((1L, 2L), (Fixture.Built!.Manifest.Sequence - 1, package.ActiveManifest!.Sequence));

        using var again = Restart();
        var reopened = PackageRegistry.Create(PackageSite.Package);
        Run(again, reopened.Open(PackageOpenOptions.ForHost(Fixture.Hosts)));

        // 1.0.0 is still in the cache and on the server, validly signed: the release sequence alone refuses it.
        var back = Run(again, reopened.SwitchToVersion("1.0.0"));
        Assert.Equal(OperationStatus.Failed, back.Status);
        Assert.Equal("Manifest 1.0.0 of package 'DefaultPackage' is release 1, older than release 2 already activated; " +
                     "going back to an older release is refused.", back.Error);
        // The refusal leaves both the running state and the file on disk at 1.0.1, so the next
        // start does not go back either.
        Assert.Equal("1.0.1", reopened.GetActiveVersion());
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(Fixture.CacheRoot, "active.version")));

        // Old content may return, but only under a new release: 1.0.2 holds 'code v1' again and is
        // release 3, above the floor of 2.
        Fixture.Write(DllPath, "code v1");
        Fixture.Build("1.0.2");
        Assert.Equal(OperationStatus.Succeeded, Run(again, reopened.SwitchToVersion("1.0.2")).Status);
        Assert.Equal(3, reopened.ActiveManifest!.Sequence);
        Assert.Equal("3", File.ReadAllText(Path.Combine(Fixture.CacheRoot, "highest.sequence")));
    }

    /// <summary>Ends the engine's run and starts a new one on the same data folder, trusting the build's key.</summary>
    private HeadlessHost Restart(HeadlessHost? current = null)
    {
        (current ?? Host).Dispose();
        // The old host is disposed before this one is made. For a second restart, pass the host
        // returned by the first. Its using in the caller then disposes it once more, so Dispose
        // has to allow a second call.
        var again = new HeadlessHost();
        PackageRegistry.Start();
        // The key is set after Start and before the caller opens a package, because the switch
        // verifies manifests against it.
        PackageRegistry.Settings.ManifestPublicKeyPem = Fixture.Built!.PublicKeyPem;
        // Clearing here makes later checks of the warnings count only those of the new run.
        Logs.Clear();
        return again;
    }

    /// <summary>
    /// Steps the given host until the operation is done and returns it whatever its status, so the
    /// caller has to check for success. If it does not finish, the assertion fails with the
    /// operation's type name.
    /// </summary>
    private static T Run<T>(HeadlessHost host, T op) where T : PackageOperation
    {
        Assert.True(host.StepUntilSettled(() => op.IsDone), op.GetType().Name);
        return op;
    }

    /// <summary>
    /// The name is relative to the cache root and may contain folders, as in 'bundles' combined
    /// with a bundle name.
    /// </summary>
    private string CacheFile(string name) => Path.Combine(Fixture.CacheRoot, name);

    [Fact]
    public void A_version_built_again_as_a_newer_release_is_fetched_again_and_a_cached_copy_at_the_floor_needs_no_server()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        Fixture.Write(DllPath, "code v2");
        Fixture.Build("1.0.1");
        Succeeded(package.SwitchToVersion("1.0.1"));
        // The edit undone: the old content under its old name, now as release 3.
        Fixture.Write(DllPath, "code v1");
        // The name 1.0.0 now stands for two releases: the cached manifest is release 1 and the
        // served one release 3.
        Fixture.Build("1.0.0");

        // The floor is 2 after 1.0.1, so the cached release 1 is too old and the manifest is
        // fetched again instead of being refused.
        Succeeded(package.SwitchToVersion("1.0.0"));
        Assert.Equal(3, package.ActiveManifest!.Sequence);
        Assert.Equal(("1.0.0", "3"), (File.ReadAllText(CacheFile("active.version")), File.ReadAllText(CacheFile("highest.sequence"))));

        // The cached copy now holds release 3: with the server gone and the active version lost, it still decides.
        Fixture.StopServer();
        // The text is no valid version, so the open cannot tell which manifest was active and
        // starts with none, as checked below.
        File.WriteAllText(CacheFile("active.version"), "../not a version");
        using var again = Restart();
        var reopened = PackageRegistry.Create(PackageSite.Package);
        Run(again, reopened.Open(PackageOpenOptions.ForHost(Fixture.Hosts)));
        Assert.Null(reopened.ActiveManifest);
        // The cached manifest is release 3 and the floor is 3. Equal is enough, so the switch
        // succeeds without a request.
        var back = Run(again, reopened.SwitchToVersion("1.0.0"));
        Assert.True(back.Status == OperationStatus.Succeeded, back.Error);
        Assert.Equal(3, reopened.ActiveManifest!.Sequence);
        Assert.Equal("1.0.0", File.ReadAllText(CacheFile("active.version")));
        var warning = Assert.Single(Logs.Texts(LogLevel.Warning));
        Assert.Contains($"'{CacheFile("active.version")}' holds no valid version; removed", warning);
    }

    [Fact]
    public void A_damaged_cached_bundle_and_garbage_state_files_are_repaired_with_one_warning_each()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        Succeeded(Download(package));
        var bundle = CacheFile(Path.Combine("bundles", Fixture.BundleOf(DllPath)));
        var bytes = File.ReadAllBytes(bundle);
        bytes[^5] ^= 1;
        File.WriteAllBytes(bundle, bytes);
        // One state file gets bytes that are not text and the other a number below the lowest
        // release, 0, so both decoding and range checks are met.
        File.WriteAllBytes(CacheFile("active.version"), [0xFF, 0x00, 0x2F]);
        File.WriteAllText(CacheFile("highest.sequence"), "-7");

        using var again = Restart();
        var reopened = PackageRegistry.Create(PackageSite.Package);
        Run(again, reopened.Open(PackageOpenOptions.ForHost(Fixture.Hosts)));
        Assert.Equal(OperationStatus.Succeeded, Run(again, reopened.SwitchToVersion("1.0.0")).Status);
        var downloader = reopened.PlanDownload(2, 0);
        // Only the altered bundle is planned. The intact one stays in the cache and is not fetched
        // again.
        Assert.Equal([Fixture.BundleOf(DllPath)], downloader.Files);
        downloader.Start();
        Assert.Equal(OperationStatus.Succeeded, Run(again, downloader).Status);
        using var load = reopened.Load<TextAsset>(DllPath);

        Assert.True(load.Status == OperationStatus.Succeeded, load.Error);
        Assert.Equal("code v1", load.GetAsset<TextAsset>()!.Text);
        // The floor is found again from the cached manifests, of which the highest is release 1,
        // so losing the file does not reset it to nothing.
        Assert.Equal(("1.0.0", "1"), (File.ReadAllText(CacheFile("active.version")), File.ReadAllText(CacheFile("highest.sequence"))));
        var warnings = Logs.Texts(LogLevel.Warning).ToArray();
        // The total is checked along with the three texts, so a repeated or additional warning
        // fails the test.
        Assert.Equal(3, warnings.Length);
        Assert.Single(warnings, w => w.Contains($"'{CacheFile("active.version")}' holds no valid version; removed"));
        Assert.Single(warnings, w => w.Contains($"'{CacheFile("highest.sequence")}' holds no valid release sequence; rebuilt from the cached manifests as release 1."));
        Assert.Single(warnings, w => w.Contains($"Cached bundle '{bundle}' does not match its SHA-256; removed, it is downloaded again."));
    }

    [Fact]
    public void State_files_that_are_named_pipes_are_repaired_without_waiting_for_a_writer()
    {
        BuildTwoBundles("1.0.0");
        Succeeded(Download(OpenHost("1.0.0")));
        // The regular files have to go first, as the pipes take their names.
        File.Delete(CacheFile("active.version"));
        File.Delete(CacheFile("highest.sequence"));
        // Opening a pipe for reading normally waits until someone opens it for writing. Nobody
        // does here, so code that simply read the state file would hang.
        using var version = NamedPipe.Create(CacheFile("active.version"));
        using var sequence = NamedPipe.Create(CacheFile("highest.sequence"));
        // Null means that no pipe could be made on this system, and the test ends without checking
        // anything. A null in a using declaration is simply not disposed.
        if (version is null) return;

        using var again = Restart();
        var reopened = PackageRegistry.Create(PackageSite.Package);
        Run(again, reopened.Open(PackageOpenOptions.ForHost(Fixture.Hosts)));
        Assert.Equal(OperationStatus.Succeeded, Run(again, reopened.SwitchToVersion("1.0.0")).Status);

        // Reading these files to their end also shows that regular files have taken the place of
        // the pipes.
        Assert.Equal(("1.0.0", "1"), (File.ReadAllText(CacheFile("active.version")), File.ReadAllText(CacheFile("highest.sequence"))));
        var warnings = Logs.Texts(LogLevel.Warning).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Single(warnings, w => w.Contains($"'{CacheFile("active.version")}' holds no valid version; removed"));
        Assert.Single(warnings, w => w.Contains($"'{CacheFile("highest.sequence")}' holds no valid release sequence; rebuilt"));
    }

    [Fact]
    public void A_plan_after_a_restart_with_nothing_changed_reads_no_cached_bundle_and_one_with_another_stamp_is_hashed_once()
    {
        BuildTwoBundles("1.0.0");
        Succeeded(Download(OpenHost("1.0.0")));
        var bundles = Fixture.CachedBundles.Select(name => CacheFile(Path.Combine("bundles", name))).ToArray();
        using var again = Restart();
        var reopened = PackageRegistry.Create(PackageSite.Package);
        Run(again, reopened.Open(PackageOpenOptions.ForHost(Fixture.Hosts)));
        Run(again, reopened.SwitchToVersion("1.0.0"));

        // Held exclusively, a copy cannot be opened for reading: a plan that hashed one would fail.
        BundleDownloader PlanWhileLocked()
        {
            // ToArray opens the files at once. The plan is complete when PlanDownload returns, so
            // releasing them in the finally block does not come too early.
            var held = bundles.Select(b => new FileStream(b, FileMode.Open, FileAccess.Read, FileShare.None)).ToArray();
            try { return reopened.PlanDownload(2, 0); }
            finally { foreach (var file in held) file.Dispose(); }
        }

        var committed = PlanWhileLocked();
        // None is the status of a plan that was made and not started. A plan that tried to read a
        // locked copy would be Failed, as in the next step.
        Assert.True(committed.Status == OperationStatus.None, committed.Error);
        Assert.Equal(0, committed.TotalCount);

        // The same bytes with another stamp (restored from a backup, say) are read again, and then trusted.
        File.SetLastWriteTimeUtc(bundles[0], new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // The stamp of one bundle no longer matches the recorded one, so the plan has to read that
        // file, and the lock makes this fail.
        Assert.Equal(OperationStatus.Failed, PlanWhileLocked().Status);
        // With the files free, the copy is hashed, found good and recorded with its new stamp. The
        // locked plan after it succeeds only because of that record.
        Assert.Equal(0, reopened.PlanDownload(2, 0).TotalCount);
        var trusted = PlanWhileLocked();
        Assert.True(trusted.Status == OperationStatus.None, trusted.Error);
        Assert.Equal(0, trusted.TotalCount);

        // A garbage index only costs a hash.
        File.WriteAllBytes(CacheFile("verified.stamps"), [0xFF, 0x00, 0x0A, 0x20]);
        // The host of the first restart is passed in, since that is the one running now.
        using var third = Restart(again);
        var fresh = PackageRegistry.Create(PackageSite.Package);
        Run(third, fresh.Open(PackageOpenOptions.ForHost(Fixture.Hosts)));
        Run(third, fresh.SwitchToVersion("1.0.0"));
        Assert.Equal(0, fresh.PlanDownload(2, 0).TotalCount);
        // Restart cleared the log, so this covers the third run only: an unreadable index is
        // replaced without a warning.
        Assert.Empty(Logs.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Each case gives a text to find, its replacement and the expected reason. The added 'x' takes
    /// over the old value so the JSON stays well formed: "bundles": [...] becomes "bundles": null,
    /// "x": [...]. The last case uses 9007199254740992, one above the highest release allowed.
    /// </summary>
    [Theory]
    [InlineData("\"bundles\": [", "\"bundles\": null, \"x\": [", "The bundle or asset list is missing.")]
    [InlineData("\"assets\": [", "\"assets\": null, \"x\": [", "The bundle or asset list is missing.")]
    [InlineData("\"bundles\": [", "\"bundles\": [null,", "A bundle entry is null.")]
    [InlineData("\"assets\": [", "\"assets\": [null,", "An asset entry is null.")]
    [InlineData("\"sha256\": \"", "\"sha256\": null, \"x\": \"", "has an invalid size or hash.")]
    [InlineData("\"tags\": []", "\"tags\": [null]", "has an invalid tag list.")]
    [InlineData("\"sequence\": 2,", "\"sequence\": 9007199254740992,", "Invalid release sequence 9007199254740992 (0 to 9007199254740991).")]
    public void A_signed_manifest_with_missing_parts_or_an_out_of_range_release_is_an_invalid_manifest(string find, string replace, string reason)
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        Fixture.Build("1.0.1");
        var manifestPath = Path.Combine(Fixture.RemoteFolder, "DefaultPackage_1.0.1.manifest.json");
        var text = File.ReadAllText(manifestPath);
        // Only the first match is replaced, so one entry is damaged and the others stay valid.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        // Guards the test itself: if the builder's JSON layout changes, the text is not found and
        // the case fails here, naming it, instead of testing an unchanged manifest.
        Assert.True(at >= 0, find);
        File.WriteAllText(manifestPath, text[..at] + replace + text[(at + find.Length)..]);
        var key = File.ReadAllText(Path.Combine(Fixture.Root, "keys", Kiln.Packages.Building.PackageBuilder.DevKeyFile));
        // The edited bytes are signed again with the build's own key. Otherwise the signature
        // check would refuse the manifest first and its content would never be examined.
        File.WriteAllText(Path.ChangeExtension(manifestPath, ".sig"), Kiln.Packages.Formats.ManifestSignature.Sign(File.ReadAllBytes(manifestPath), key));

        var update = Done(package.SwitchToVersion("1.0.1"));

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.StartsWith("Manifest 1.0.1 of package 'DefaultPackage' is invalid: ", update.Error);
        Assert.Contains(reason, update.Error);
        // The refused manifest must not displace the active one.
        Assert.Equal("1.0.0", package.GetActiveVersion());
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_load_that_meets_a_damaged_copy_never_deletes_the_verified_one_a_downloader_commits_meanwhile()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        Succeeded(Download(package));
        var manifestBundle = package.ActiveManifest!.Bundles.Single(b => b.Name == Fixture.BundleOf(DllPath));
        var path = CacheFile(Path.Combine("bundles", manifestBundle.Name));
        var good = File.ReadAllBytes(path);
        var damaged = (byte[])good.Clone();
        damaged[^5] ^= 1;

        // The harmful order is a narrow one: the load hashes the damaged file, the commit puts the
        // good one in its place, and the load then deletes by path what it thinks is damaged. Many
        // tries raise the chance of meeting it.
        for (var i = 0; i < 150; i++)
        {
            File.WriteAllBytes(path, damaged);
            string temp;
            // The block closes the temporary file before the commit takes it over by its path.
            using (var file = package.Storage.CreateTempFile())
            {
                file.Write(good);
                temp = file.Name;
            }
            // Two participants, the commit's thread and this one, wait for each other, so that
            // both operations begin as close together as possible.
            using var start = new Barrier(2);
            var commit = Task.Run(() =>
            {
                start.SignalAndWait();
                package.Storage.CommitBundle(temp, manifestBundle.Name, inBatch: false);
            });
            start.SignalAndWait();
            // The result is ignored, as either is allowed: the load may see the damaged copy or
            // the good one. What counts is the file left afterwards.
            BundleAccess.OpenLocal(package, manifestBundle);
            Assert.True(commit.Wait(Waits.HangBound), $"the commit did not end in try {i}");
            // In both orders the good bytes must remain: a load that comes first removes the
            // damaged copy before the commit, and one that comes second finds a file that matches.
            Assert.True(File.Exists(path) && File.ReadAllBytes(path).SequenceEqual(good), $"the verified copy was lost in try {i}");
        }
    }

    [Fact]
    public void A_signed_bundle_entry_declaring_more_than_its_bundle_holds_gets_no_buffer_of_that_size()
    {
        BuildTwoBundles("1.0.0");
        var name = Fixture.BundleOf(DllPath);
        var bundlePath = Path.Combine(Fixture.RemoteFolder, name);
        var bytes = File.ReadAllBytes(bundlePath);
        // The uncompressed size in the entry's local header and in the central directory, both made 1.5 GB.
        const uint declared = 1_500_000_000;
        // In the ZIP format the uncompressed size stands 22 bytes into a local header, and the
        // first of these begins at byte 0 of the bundle.
        BitConverter.TryWriteBytes(bytes.AsSpan(22, 4), declared);
        // The central directory header is found by its signature, and the size stands 24 bytes
        // into it. Both places are changed so that they agree, whichever one a reader uses.
        var central = bytes.AsSpan().LastIndexOf(new byte[] { 0x50, 0x4b, 0x01, 0x02 });
        BitConverter.TryWriteBytes(bytes.AsSpan(central + 24, 4), declared);
        File.WriteAllBytes(bundlePath, bytes);
        var manifestPath = Path.Combine(Fixture.RemoteFolder, "DefaultPackage_1.0.0.manifest.json");
        var oldSha = Fixture.Built!.Manifest.Bundles.Single(b => b.Name == name).Sha256;
        // The manifest takes the hash of the changed bundle, whose length is the same as before,
        // and is then signed again. The bundle thus passes the download's checks and the declared
        // size is met only at the load.
        File.WriteAllText(manifestPath, File.ReadAllText(manifestPath).Replace(oldSha, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))));
        var key = File.ReadAllText(Path.Combine(Fixture.Root, "keys", Kiln.Packages.Building.PackageBuilder.DevKeyFile));
        File.WriteAllText(Path.ChangeExtension(manifestPath, ".sig"), Kiln.Packages.Formats.ManifestSignature.Sign(File.ReadAllBytes(manifestPath), key));
        var package = OpenHost("1.0.0");
        Succeeded(Download(package));

        // The counter covers this thread only, so the load measured has to be the synchronous one.
        var before = GC.GetAllocatedBytesForCurrentThread();
        using var load = package.Load<TextAsset>(DllPath);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The shift is done before the comparison: 16 << 20 is 16,777,216 bytes, far below the 1.5
        // GB declared and with ample room for ordinary work.
        Assert.True(allocated < 16 << 20, $"{allocated} bytes allocated for one small entry");
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains($"declares {declared} bytes", load.Error);
    }

    [Fact]
    public void Releasing_unused_bundles_while_a_worker_reads_an_open_bundle_leaves_it_open()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        Succeeded(Download(package));
        package.Load<TextAsset>(DllPath).Dispose();
        var bundle = Fixture.BundleOf(DllPath);
        // Disposing the only handle does not close the bundle by itself. It stays open until
        // unused bundles are released, which is the state this test needs.
        Assert.True(package.Content.Cache.IsBundleOpen(bundle));

        var load = package.LoadAsync<TextAsset>(DllPath);
        // One frame gets the load under way without waiting for its end, so the release below runs
        // while it may still be reading.
        Step();
        Succeeded(package.ReleaseUnused());

        Assert.True(package.Content.Cache.IsBundleOpen(bundle));
        Succeeded(load);
        Assert.Equal("code v1", load.GetAsset<TextAsset>()!.Text);
    }

    [Fact]
    public void A_fresh_install_refuses_a_release_older_than_the_built_in_copy_it_opened_with()
    {
        BuildTwoBundles("1.0.0");
        Fixture.Write(DllPath, "code v2");
        Fixture.Build("1.0.1");
        // The built-in copy is installed from the second build, while the server still offers the
        // signed manifest of 1.0.0 as well.
        Fixture.InstallBuiltin();
        var package = OpenHost();
        // No version was asked for, so the active one comes from the built-in copy. Its release 2
        // already sets the floor, although nothing was ever downloaded.
        Assert.Equal(("1.0.1", 2L), (package.GetActiveVersion(), package.ActiveManifest!.Sequence));

        var back = Done(package.SwitchToVersion("1.0.0"));
        Assert.Equal(OperationStatus.Failed, back.Status);
        Assert.Equal("Manifest 1.0.0 of package 'DefaultPackage' is release 1, older than release 2 already activated; " +
                     "going back to an older release is refused.", back.Error);
        Assert.Equal("1.0.1", package.GetActiveVersion());
    }

    [Fact]
    public void A_manifest_from_before_release_sequences_counts_as_release_0_and_updates_go_on_from_it()
    {
        BuildTwoBundles("1.0.0");
        var manifestPath = Path.Combine(Fixture.RemoteFolder, "DefaultPackage_1.0.0.manifest.json");
        // The pattern takes the whitespace, the property and its comma, such as "sequence": 1, and
        // so leaves valid JSON.
        File.WriteAllText(manifestPath, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(manifestPath), @"\s*""sequence"": \d+,", ""));
        var key = File.ReadAllText(Path.Combine(Fixture.Root, "keys", Kiln.Packages.Building.PackageBuilder.DevKeyFile));
        File.WriteAllText(Path.ChangeExtension(manifestPath, ".sig"), Kiln.Packages.Formats.ManifestSignature.Sign(File.ReadAllBytes(manifestPath), key));
        Assert.DoesNotContain("sequence", File.ReadAllText(manifestPath));

        var package = OpenHost("1.0.0");
        Assert.Equal(0, package.ActiveManifest!.Sequence);
        Fixture.Build("1.0.1");
        Succeeded(package.SwitchToVersion("1.0.1"));
        // Release 2 is above the 0 assumed for the older manifest, so the usual comparison lets
        // the update through.
        Assert.Equal(2, package.ActiveManifest!.Sequence);
    }

    [Fact]
    public void An_asynchronous_load_of_a_missing_bundle_downloads_it_with_progress()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        // Opening with a version activates the manifest but downloads no bundle, so this load has
        // to fetch its own.
        var load = package.LoadAsync<TextAsset>(ClipPath);
        Assert.False(load.IsDone);
        Succeeded(load);
        // The total is compared with itself because the test does not state the bundle's size: the
        // bytes received must equal the total, and the status must be done.
        Assert.Equal(new LoadDownloadStatus(load.DownloadStatus.TotalBytes, load.DownloadStatus.TotalBytes, true), load.DownloadStatus);
        Assert.Equal(1f, load.Progress);
        Assert.Contains(Fixture.BundleOf(ClipPath), Fixture.CachedBundles);
        // The other bundle is still missing, and a synchronous load does not wait for a download:
        // it fails.
        Assert.Equal(OperationStatus.Failed, package.Load<TextAsset>(DllPath).Status);
    }

    [Fact]
    public void Cancel_stops_a_running_download_and_does_nothing_once_finished()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        // The hanging transfer keeps the downloader from finishing, so Cancel is certain to meet
        // it while it runs.
        Fixture.Faults.Add(Fixture.BundleOf(ClipPath), FaultKind.Hang);
        var running = package.PlanDownload(2, 0);
        var ends = 0;
        running.Completed += _ => ends++;
        running.Start();
        Step(5);
        running.Cancel();
        // The error is there as soon as Cancel returns, without another frame.
        Assert.Equal("The download was cancelled.", running.Error);
        Step(3);
        // Completed is raised once, also after further frames in which the stopped transfer could
        // have ended a second time.
        Assert.Equal(1, ends);
        // The hang has to be lifted, or the second download would never finish.
        Fixture.Faults.Clear();

        var finished = Download(package);
        Assert.Equal(OperationStatus.Succeeded, finished.Status);
        finished.Cancel();
        Assert.Equal(OperationStatus.Succeeded, finished.Status);
        Assert.Empty(Fixture.TempFiles);
    }

    [Fact]
    public void A_paused_downloader_starts_no_file_until_resumed()
    {
        BuildTwoBundles("1.0.0");
        var package = OpenHost("1.0.0");
        var downloader = package.PlanDownload(1, 0);
        // The pause is set before Start, so there is no moment in which a first file could slip
        // through.
        downloader.Pause();
        downloader.Start();
        Step();
        // Up to 100 ms of real time in 50 frames gives a worker the chance to start a transfer
        // that it should not.
        for (var i = 0; i < 50; i++)
        {
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(2));
            Step();
        }
        Assert.Equal(0, downloader.FinishedCount);
        // Opening the package already made requests for its manifest, so only those for bundles
        // are counted.
        Assert.Equal(0, Fixture.Server!.Requests.Count(r => r.Contains(".bundle")));
        downloader.Resume();
        Succeeded(downloader);
        Assert.Equal(2, downloader.FinishedCount);
    }

    [Fact]
    public void A_downloader_runs_no_more_transfers_at_once_than_its_parallel_count()
    {
        // Six folders give six bundles, three times the parallel count, so there is always more
        // work waiting than may run.
        for (var i = 0; i < 6; i++) Fixture.Write($"Assets/ArtsHot/Many/f{i}/data.bytes", new byte[1000 + i]);
        Fixture.Build("1.0.0");
        Fixture.Serve();
        var package = OpenHost("1.0.0");
        using var held = new HoldingHandler();
        // The handler is put in after the package is open. Set earlier, it would hold the manifest
        // requests too and the open would not finish.
        PackageRegistry.Settings.HttpHandler = held;
        var downloader = package.PlanDownload(2, 0);
        Assert.Equal(6, downloader.TotalCount);
        downloader.Start();
        StepUntil(() => held.MostAtOnce == 2, what: "two transfers");
        // Workers that are free to start another transfer get the time to do so before the held ones go on.
        for (var i = 0; i < 50; i++)
        {
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(2));
            Step();
        }
        held.Release();
        Succeeded(downloader);
        // The peak is read again at the end, so it also covers the four transfers that followed
        // the release.
        Assert.Equal(2, held.MostAtOnce);
        Assert.Equal(Fixture.Built!.Manifest.Bundles.Select(b => b.Name).Order(), Fixture.CachedBundles.Order());
    }

    /// <summary>Holds every request until released, counting how many were held at once.</summary>
    private sealed class HoldingHandler() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        // The option keeps the held requests from continuing inside Release on the test's own
        // thread.
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _atOnce;
        // The highest value _atOnce has reached. Requests run on several threads, so both counters
        // are changed only through Interlocked.
        private int _most;

        public int MostAtOnce => Volatile.Read(ref _most);

        // Once released, the handler stays open and later requests pass straight through. A second
        // call has no effect.
        public void Release() => _released.TrySetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var now = Interlocked.Increment(ref _atOnce);
            // Raises the peak without a lock. With now at 2 and a peak of 1, the exchange returns
            // 1 and the loop ends. If another thread had set 2 first, it returns 2, the peak is
            // read again, and 2 is not above 2, so nothing is written.
            for (var most = MostAtOnce; now > most && Interlocked.CompareExchange(ref _most, now, most) != most; most = MostAtOnce) { }
            try
            {
                // Waiting with the token lets a cancelled request leave at once, and the finally
                // block then takes it off the count.
                await _released.Task.WaitAsync(token);
                // The await is needed here: returning the task directly would run the finally
                // block, and lower the count, while the request was still under way.
                return await base.SendAsync(request, token);
            }
            finally { Interlocked.Decrement(ref _atOnce); }
        }
    }
}
