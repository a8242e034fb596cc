/*
 * Runs complete package updates and checks the callbacks, log lines, requests, cached bundles and
 * active version they leave behind. A typical test builds a small site, starts the update with
 * RunPatch, steps frames until the recorder holds a done or failed report, and then compares. The
 * flow reports initialisation, version check and manifest update in that order, and goes through a
 * need report and a download when bundles are missing. Recorder, Logs and the server's request
 * list keep growing during a test, so one that updates twice clears what it is going to compare.
 * Tests that look into the fsm or its shared data create a PatchSeveice themselves.
 */
using System.Security.Cryptography;
using Kiln.Engine;
using Kiln.Packages;
using Kiln.ResourceServer;
using Kiln.Tasks;
using Kiln.Testing;
using YooAssetsSystem.Patch;
using YooAssetsSystem.Tests.Support;

namespace YooAssetsSystem.Tests.Patch;

public sealed class PatchFlowTests : AssetServiceTest
{
    /// <summary>
    /// The prefix of the service's own error line. It contains the package name, so a test with
    /// another package has to replace that part.
    /// </summary>
    private const string Failed = "DefaultPackage更新失败: ";

    /// <summary>
    /// The order matters: the build takes in the source files just written, and the server hands
    /// out the build's output. Nothing is cached afterwards, so the next update is a first install.
    /// </summary>
    private void BuildAndServe(string version = "1.0.0")
    {
        WriteTwoBundles();
        Site.Build(version);
        Site.Serve();
    }

    /// <summary>
    /// A failed download is reported twice, so a test that wants both reports passes 2. Done ends
    /// the wait as well, which lets an unexpected success fail at the asserts instead of running
    /// into the step limit.
    /// </summary>
    private void StepUntilEnded(int failures = 1) =>
        StepUntil(() => Recorder.Done || Recorder.Failures >= failures, what: "the update to end");

    /// <summary>
    /// Checks for a subsequence: other lines may stand between the expected ones. Against the lines
    /// a, b, c the expectation a, c passes, while c, a fails because the search for a starts behind
    /// c.
    /// </summary>
    private static void AssertInOrder(IEnumerable<string> expected, IReadOnlyList<string> actual)
    {
        var at = 0;
        foreach (var line in expected)
        {
            while (at < actual.Count && actual[at] != line) at++;
            Assert.True(at < actual.Count, $"missing or out of order: {line}\nin:\n{string.Join("\n", actual)}");
            // Moving past the match makes a line that is expected twice need two occurrences.
            at++;
        }
    }

    [SmallDiskFact]
    public void On_a_full_data_folder_an_unchanged_version_still_boots_and_a_new_one_fails_through_the_failure_path_naming_the_cause()
    {
        using var disk = SmallDisk.Mount(Path.Combine(TempRoot, "small"), kib: 1024);
        PackageRegistry.Start();
        // The cache folder is moved before UpdatedPackage opens the package, so that the first
        // version is stored on the small disk.
        PackageRegistry.Settings.CacheFolder = disk.Folder;
        UpdatedPackage();
        // Filled after version 1.0.0 is in the cache, which leaves that version complete and no
        // room for another.
        disk.Fill();

        // Nothing changed, so nothing is written: the boot goes on to its done report.
        var again = new PatchRecorder();
        Service.DownloadPackage(Package, HostConfig(), again.Event()).Forget();
        StepUntil(() => again.Done || again.Failures > 0, what: "the unchanged update");
        Assert.True(again.Done, string.Join("\n", again.Lines) + "\n" + string.Join("\n", Logs.Texts(LogLevel.Error)));

        // A changed text gives the next build a different manifest, so this update has something
        // to write.
        Site.Write(TextA, "alpha, changed");
        Site.Build("1.0.1");
        // A recorder of its own keeps the reports of the two earlier updates out of the
        // comparison.
        var changed = new PatchRecorder();
        Service.DownloadPackage(Package, HostConfig(), changed.Event()).Forget();
        StepUntil(() => changed.Done || changed.Failures > 0, what: "the update on a full disk");

        Assert.Equal(["failed UpdateManifestNode失败, 停止更新"], changed.Lines.Where(l => l.StartsWith("failed")));
        // The cause has to be the first error line, ahead of the failure text that names the node.
        var cause = Logs.Texts(LogLevel.Error).First();
        Assert.StartsWith("The manifest could not be stored in the cache: No space left on device", cause);
        // Stack trace lines in .NET begin with this indented "at"; the log should hold the message
        // without a trace.
        Assert.DoesNotContain(Logs.Texts(LogLevel.Error), l => l.Contains("   at "));
        // Both the version held in memory and the one recorded on disk must stay at 1.0.0, or the
        // next start would look for a manifest that was never stored.
        Assert.Equal("1.0.0", PackageRegistry.Find(Package)!.GetActiveVersion());
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(Site.CacheRoot, "active.version")));
    }

    [Fact]
    public void A_fresh_install_raises_the_callbacks_and_writes_the_logs_in_order()
    {
        BuildAndServe();
        var total = Site.Built!.Manifest.Bundles.Sum(b => b.Size);
        RunPatch();
        // Everything up to the first wait happened inside the call.
        Assert.Equal(["state 初始化资源包"], Recorder.Lines);
        StepUntilEnded();

        // Steps is compared here rather than Lines, because Lines also holds the progress reports,
        // whose number is not fixed.
        Assert.Equal(
            ["state 初始化资源包", "state 检查资源版本", "state 更新资源清单", $"need 2 {total}", "state 正在下载资源...",
             "state 资源下载完成", "done 进入游戏"],
            Recorder.Steps);
        var progress = Recorder.Lines.Where(l => l.StartsWith("progress")).ToList();
        // The last report has to show 2 of 2 files and the full byte count on both sides, so the
        // download ends at its total.
        Assert.Equal($"progress 2 2 {total} {total}", progress[^1]);
        Assert.True(Recorder.Lines.IndexOf(progress[0]) > Recorder.Lines.IndexOf("state 正在下载资源..."));
        AssertInOrder(
            ["准备 创建资源包 -- DefaultPackage", "创建资源包 -- DefaultPackage", "找到远端最新版本为: 1.0.0", "总共2个资源需要下载 ！",
             "PatchManager:: PatchDoneEvent: 进入游戏", "YooAssetsSystem.Patch.PatchSeveice 更新结束"],
            Logs.Texts(LogLevel.Info));
        Assert.Empty(Logs.Texts(LogLevel.Error));
        Assert.Equal(Site.Built.Manifest.Bundles.Select(b => b.Name).Order(), Site.CachedBundles.Order());
        Assert.Same(PackageRegistry.Find(Package), PackageRegistry.Default);
        Assert.Equal("alpha", Service.LoadTextAsset_Sync(TextA)!.Text);
    }

    [Fact]
    public void An_up_to_date_package_downloads_nothing_and_skips_creation()
    {
        UpdatedPackage();
        // UpdatedPackage has already run one update, and its reports, logs and requests would
        // spoil the counts below.
        Recorder.Lines.Clear();
        Logs.Clear();
        Site.Server!.ClearRequests();

        RunPatch();
        StepUntilEnded();

        Assert.Equal(["state 初始化资源包", "state 检查资源版本", "state 更新资源清单", "done 进入游戏"], Recorder.Lines);
        Assert.Contains("准备 创建资源包 -- DefaultPackage", Logs.Texts(LogLevel.Info));
        // Contains compares whole lines, so the announcement checked above, which ends in the same
        // words, does not match. Its presence without this line shows that creation was considered
        // and skipped.
        Assert.DoesNotContain("创建资源包 -- DefaultPackage", Logs.Texts(LogLevel.Info));
        Assert.Equal(0, Site.Server.CountGets(".bundle"));
    }

    [Fact]
    public void An_incremental_update_downloads_the_one_changed_bundle_alone()
    {
        UpdatedPackage("1.0.0");
        // Taken before the rebuild, because BundleOf answers from the latest build.
        var clipBundle = Site.BundleOf(Clip);
        WriteTwoBundles(textA: "alpha v2");
        Site.Build("1.0.1");
        // An unchanged name means that the text edit did not touch the clip's bundle, so the
        // cached copy still serves the new version.
        Assert.Equal(clipBundle, Site.BundleOf(Clip));
        var changed = Site.Built!.Manifest.Bundles.Single(b => b.Name == Site.BundleOf(TextA));
        Recorder.Lines.Clear();
        Site.Server!.ClearRequests();

        RunPatch();
        StepUntilEnded();

        Assert.Contains($"need 1 {changed.Size}", Recorder.Lines);
        Assert.True(Recorder.Done);
        Assert.Equal(1, Site.Server.CountGets(changed.Name));
        Assert.Equal(0, Site.Server.CountGets(clipBundle));
        Assert.Equal("alpha v2", Service.LoadTextAsset_Sync(TextA)!.Text);
        Assert.Equal("1.0.1", PackageRegistry.Default.GetActiveVersion());
    }

    /// <summary>
    /// Whatever goes wrong with the bundle's response, the outcome has to be the same: the retries
    /// are used up, two failure reports follow and neither the cache nor the temp folder keeps a
    /// trace.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.NotFound)]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.CorruptBytes)]
    [InlineData(FaultKind.Truncate)]
    [InlineData(FaultKind.ResetConnection)]
    public void A_file_that_keeps_failing_is_retried_then_reported_twice_and_nothing_half_written_stays(FaultKind fault)
    {
        BuildAndServe();
        var bad = Site.BundleOf(Clip);
        Site.Faults.Add(bad, fault);
        RunPatch();
        StepUntilEnded(failures: 2);
        // A few more frames, so that a third report would be caught by the count below.
        Step(5);

        const string text = "failed DownloadFilesNode失败, 停止更新";
        Assert.Equal(2, Recorder.Lines.Count(l => l == text));
        Assert.False(Recorder.Done);
        // The first request plus the configured retries: with 3 retries the server sees 4
        // requests.
        Assert.Equal(1 + HostConfig().failedTryAgain, Site.Server!.CountGets(bad));
        var errors = Logs.Texts(LogLevel.Error);
        // The file's own error line appears once, although the failure of the node is reported
        // twice.
        var fileLine = Assert.Single(errors, e => e.StartsWith($"包: DefaultPackage 中的 {bad} 下载失败, error: "));
        Assert.Equal(2, errors.Count(e => e == Failed + "DownloadFilesNode失败, 停止更新"));
        // The service's own log comes before the caller's callback, and the file's line before both.
        Assert.True(errors.ToList().IndexOf(fileLine) < errors.ToList().IndexOf(Failed + "DownloadFilesNode失败, 停止更新"));
        Assert.DoesNotContain(bad, Site.CachedBundles);
        Assert.Empty(Site.TempFiles);
    }

    [Fact]
    public void A_file_that_fails_once_is_retried_and_the_update_succeeds()
    {
        BuildAndServe();
        var flaky = Site.BundleOf(Clip);
        // The fault is used up by the first request, so the retry gets the real file. That makes
        // the two GETs counted below.
        Site.Faults.Add(flaky, FaultKind.ResetConnection, times: 1);
        RunPatch();
        StepUntilEnded();
        Assert.True(Recorder.Done, string.Join("\n", Recorder.Lines));
        Assert.Equal(2, Site.Server!.CountGets(flaky));
        Assert.Contains(flaky, Site.CachedBundles);
    }

    [Fact]
    public void A_version_file_pointing_at_an_older_signed_release_fails_the_manifest_update_and_keeps_the_active_version()
    {
        WriteTwoBundles();
        Site.Build("1.0.0");
        WriteTwoBundles("alpha 2");
        Site.Build("1.0.1");
        Site.Serve();
        RunPatch();
        StepUntilEnded();
        Assert.True(Recorder.Done, string.Join("\n", Recorder.Lines));
        // The version file alone is turned back. The old release's manifest is still served with
        // its valid signature, so the refusal has to come from comparing release numbers.
        File.WriteAllText(Path.Combine(Site.Output, "remote", "DefaultPackage.version"), "1.0.0");
        Recorder.Lines.Clear();
        Logs.Clear();

        RunPatch();
        StepUntilEnded();

        Assert.Equal(["state 初始化资源包", "state 检查资源版本", "state 更新资源清单", "failed UpdateManifestNode失败, 停止更新"], Recorder.Lines);
        AssertInOrder(
            ["Manifest 1.0.0 of package 'DefaultPackage' is release 1, older than release 2 already activated; going back to an older release is refused.",
             Failed + "UpdateManifestNode失败, 停止更新"],
            Logs.Texts(LogLevel.Error));
        Assert.Equal("1.0.1", PackageRegistry.Find(Package)!.GetActiveVersion());
        // The package must stay usable after the refusal, with the content of the newer release.
        Assert.Equal("alpha 2", Service.LoadTextAsset_Sync(TextA)!.Text);
    }

    [Fact]
    public void A_version_request_that_never_answers_fails_after_five_seconds()
    {
        BuildAndServe();
        Site.Faults.Add(".version", FaultKind.Hang);
        var seconds = 0.0;
        // The clock reads the variable through the closure, so assigning to seconds moves the
        // time. It is set before the update starts, which makes the request begin at 0.
        GameTime.SetRealtimeClock(() => seconds);
        RunPatch();
        // The request has to be under way before the time jumps, or its five seconds would be
        // counted from the later value.
        StepUntil(() => Recorder.Lines.Contains("state 检查资源版本"));
        // Half a second below the limit there must be no failure yet; 5.5 is half a second above
        // it.
        seconds = 4.5;
        Step(3);
        Assert.Equal(0, Recorder.Failures);
        seconds = 5.5;
        StepUntilEnded();
        Assert.Equal("failed UpdateVersionNode失败, 停止更新", Recorder.Lines[^1]);
        Assert.Contains(Failed + "UpdateVersionNode失败, 停止更新", Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_server_that_is_down_fails_the_version_request()
    {
        BuildAndServe();
        Site.StopServer();
        RunPatch();
        StepUntilEnded();
        Assert.Equal(["state 初始化资源包", "state 检查资源版本", "failed UpdateVersionNode失败, 停止更新"], Recorder.Lines);
        var errors = Logs.Texts(LogLevel.Error);
        // One line for the cause and one for the failed node, in that order. The wording of a
        // connection error depends on the system, so the first line merely has to be non-empty.
        Assert.Equal(2, errors.Count);
        Assert.NotEqual("", errors[0]);
        Assert.Equal(Failed + "UpdateVersionNode失败, 停止更新", errors[1]);
    }

    [Fact]
    public void A_manifest_whose_signature_does_not_verify_is_refused_and_nothing_is_downloaded()
    {
        BuildAndServe();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The manifest was signed with a different key, so checking it against this public key
        // fails before any bundle is planned.
        PackageRegistry.Settings.ManifestPublicKeyPem = other.ExportSubjectPublicKeyInfoPem();
        RunPatch();
        StepUntilEnded();
        Assert.Equal("failed UpdateManifestNode失败, 停止更新", Recorder.Lines[^1]);
        Assert.DoesNotContain(Recorder.Lines, l => l.StartsWith("need"));
        Assert.Equal(0, Site.Server!.CountGets(".bundle"));
    }

    [Fact]
    public void The_caller_hears_of_success_after_the_flow_stopped_and_cleared_its_record()
    {
        BuildAndServe();
        var service = new PatchSeveice(Package, HostConfig());
        bool? running = null;
        // Starts as a text so that the null asserted below can come from nowhere but the handler.
        string? version = "unset";
        service.Event.NeedDownloadEvent += (_, _, start) => start();
        // The values are read inside the callback because their state at that very moment is the
        // point; read afterwards, they would not show whether the flow stopped before or after
        // reporting.
        service.Event.PatchDoneEvent += _ =>
        {
            running = service.fsm.IsRunning();
            version = service.fsm.ShareData!.version;
        };
        service.Run();
        StepUntil(() => running is not null, what: "the done report");
        Assert.False(running);
        Assert.Null(version);
        Assert.Null(service.fsm.ShareData!.downloader);
    }

    [Fact]
    public void Without_a_need_download_handler_the_flow_waits_and_the_start_callback_goes_on()
    {
        BuildAndServe();
        // The recorder still receives the need report but keeps the start callback instead of
        // calling it, so the test decides when the download begins.
        Recorder.StartDownload = false;
        RunPatch();
        StepUntil(() => Recorder.Start is not null, what: "the need-download report");
        // Thirty idle frames show that the flow does not go on by itself.
        Step(30);
        Assert.DoesNotContain("state 正在下载资源...", Recorder.Lines);
        Assert.Empty(Site.CachedBundles);
        Recorder.Start!();
        StepUntilEnded();
        Assert.True(Recorder.Done);
    }

    /// <summary>
    /// An enum value without a member prints as its number, which is why 7 and -1 appear as digits
    /// in the log while 4 appears by name.
    /// </summary>
    [Theory]
    [InlineData(4, "Custom")]
    [InlineData(7, "7")]
    [InlineData(-1, "-1")]
    public void A_play_mode_outside_0_to_3_shows_only_in_the_log(int mode, string name)
    {
        BuildAndServe();
        var config = HostConfig();
        config.playMode = (PackageMode)mode;
        RunPatch(config);
        // Neither done nor failed is ever reported here, so waiting for an ending would run into
        // the step limit; a fixed number of frames takes its place.
        Step(20);
        Assert.Equal(["state 初始化资源包"], Recorder.Lines);
        Assert.Contains(Logs.Texts(LogLevel.Error), e => e.Contains("未匹配的热更模式 -- " + name));
    }

    [Fact]
    public void A_node_whose_own_work_throws_ends_in_its_failure_callbacks_with_the_cause_logged_first()
    {
        BuildAndServe();
        // The package name contains a path step, so it is rejected inside the first node. That
        // exception must come out as an ordinary failure report.
        Service.DownloadPackage("../x", HostConfig(), Recorder.Event()).Forget();
        Step(5);

        Assert.Equal(["state 初始化资源包", "failed PatchInitNode失败, 停止更新"], Recorder.Lines);
        var errors = Logs.Texts(LogLevel.Error).ToList();
        Assert.StartsWith("'../x' is not a valid package name.", errors[0]);
        Assert.Equal(Failed.Replace("DefaultPackage", "../x") + "PatchInitNode失败, 停止更新", errors[1]);
    }

    [Fact]
    public void A_later_update_of_an_opened_package_ignores_its_play_mode()
    {
        UpdatedPackage();
        Recorder.Lines.Clear();
        var config = HostConfig();
        // A value like this stops the flow for a new package. Here the package is already open, so
        // the mode is not consulted.
        config.playMode = (PackageMode)9;
        RunPatch(config);
        StepUntilEnded();
        Assert.True(Recorder.Done);
    }

    [Fact]
    public void Editor_simulation_reads_the_source_folder_without_a_server()
    {
        WriteTwoBundles();
        PackageRegistry.Start();
        PackageRegistry.Settings.EditorSourceFolder = Site.Source;
        // The address uses the reserved .invalid domain, which does not resolve, so any attempt to
        // reach the network would fail the update.
        RunPatch(new PatchSeveice.PatchConfig { playMode = PackageMode.EditorSimulation, isDefaultPackage = true, updateResUrl = "https://cdn.invalid" });
        StepUntilEnded();
        Assert.Equal(["state 初始化资源包", "state 检查资源版本", "state 更新资源清单", "done 进入游戏"], Recorder.Lines);
        Assert.Equal("alpha", Service.LoadTextAsset_Sync(TextA)!.Text);
    }

    [Fact]
    public void Offline_mode_reads_the_built_in_copy()
    {
        WriteTwoBundles();
        var built = Site.Build("1.0.0");
        // The built-in copy sits in a folder named after the package. It is filled by hand here,
        // since this test starts no server.
        var target = Path.Combine(PackageRegistry.Settings.BuiltinFolder, Package);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(built.BuiltinFolder)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        RunPatch(new PatchSeveice.PatchConfig { playMode = PackageMode.Offline, isDefaultPackage = true, updateResUrl = "https://cdn.invalid" });
        StepUntilEnded();
        Assert.True(Recorder.Done, string.Join("\n", Recorder.Lines));
        Assert.Equal("beta", Service.LoadTextAsset_Sync(TextB)!.Text);
    }

    [Fact]
    public void Web_mode_warns_about_mini_game_hosts_and_loads_from_the_remote()
    {
        BuildAndServe();
        var config = HostConfig();
        config.playMode = PackageMode.Web;
        RunPatch(config);
        StepUntilEnded();
        Assert.True(Recorder.Done, string.Join("\n", Recorder.Lines));
        // The notice is logged at error level, yet it has to be the sole error line and must not
        // keep the update from finishing.
        Assert.Equal(["注意如果微信或抖音需要单独实现，不是请忽略"], Logs.Texts(LogLevel.Error));
        Assert.Equal("alpha", Await(Service.LoadTextAsset_Async(TextA))!.Text);
    }

    [Fact]
    public void Tags_restrict_the_download_to_the_bundles_that_carry_them()
    {
        WriteTwoBundles();
        // The rules file has to be in the source before the build, because the build puts the tags
        // into the manifest that the download plan reads.
        Site.Write("package.rules.json", """{"tags":{"Assets/ArtsHot/Audio":["audio"]}}""");
        Site.Build("1.0.0");
        Site.Serve();
        var config = HostConfig();
        config.loadTags = ["audio"];
        RunPatch(config);
        StepUntilEnded();
        var audio = Site.Built!.Manifest.Bundles.Single(b => b.Name == Site.BundleOf(Clip));
        Assert.Contains($"need 1 {audio.Size}", Recorder.Lines);
        // The text bundle carries no such tag, so it is neither counted as needed nor cached.
        Assert.Equal([audio.Name], Site.CachedBundles);
    }

    [Fact]
    public void A_kept_service_pauses_and_resumes_its_download_through_its_per_frame_step()
    {
        BuildAndServe();
        var service = new PatchSeveice(Package, HostConfig());
        var done = false;
        service.Event.PatchDoneEvent += _ => done = true;
        service.Event.NeedDownloadEvent += (_, _, start) =>
        {
            // The pause is requested before the download node runs. The node's downloader is
            // paused after the service's next Update, so the request has to be remembered until
            // then.
            service.Pause();
            start();
        };
        service.Run();
        StepUntil(() => service.fsm.NodeIsRunning<DownloadFilesNode>(), what: "the download node");
        var downloader = service.fsm.ShareData!.downloader!;
        service.Update();
        Assert.True(downloader.IsPaused);
        service.Resume();
        // Update has to be called on each frame here as well, since the resumed state reaches the
        // downloader through it.
        StepUntil(() =>
        {
            service.Update();
            return done;
        }, what: "the resumed download");
        Assert.False(service.fsm.IsRunning());
    }
}
