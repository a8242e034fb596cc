/*
 * Drives UpdateConfigNode and ClearPackageAllCacheBundleFilesNode by entering them straight
 * through a PatchSeveice's fsm instead of through its Run. The config tests share a path:
 * ConfigService lays out the served folder, starts the server, hooks up the recorder and enters
 * the node, then Drive pumps the service frame by frame until a done or failed report. What
 * happened is read back from Recorder.Lines, the files under ConfigDir, the server's request
 * counts and the captured logs. The clearing test attaches its own handlers and follows the flow
 * on into a new download.
 */
using Kiln.Engine;
using Kiln.ResourceServer;
using Kiln.Testing;
using YooAssetsSystem.Patch;
using YooAssetsSystem.Tests.Support;

namespace YooAssetsSystem.Tests.Patch;

/// <summary>The two nodes the flow does not enter: brought in by a caller that keeps its own service.</summary>
public sealed class OptionalNodeTests : AssetServiceTest
{
    private string ConfigDir => Path.Combine(App.PersistentDataPath, "Config");
    /// <summary>
    /// The folder the server hands out. Manifests and config files are written here by hand, next
    /// to what Site.Build put there.
    /// </summary>
    private string Remote => Path.Combine(Site.Output, "remote");

    private PatchSeveice ConfigService(string manifest, params (string Path, string Text)[] files) => ConfigService(manifest, url => url, files);

    /// <summary>
    /// Returns a service that has already entered the node. The url function rewrites the server's
    /// base address before it goes into the config, which lets a test add credentials to it.
    /// </summary>
    private PatchSeveice ConfigService(string manifest, Func<string, string> url, params (string Path, string Text)[] files)
    {
        WriteTwoBundles();
        Site.Build("1.0.0");
        File.WriteAllText(Path.Combine(Remote, "manifest.txt"), manifest);
        foreach (var (path, text) in files)
        {
            // An entry such as sub/b.json needs its folder first, because WriteAllText does not
            // create one.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Remote, path))!);
            File.WriteAllText(Path.Combine(Remote, path), text);
        }
        Site.Serve();
        var service = new PatchSeveice(Package, HostConfig(url(Site.BaseUrl)));
        // The config node has to be registered before ChangeState can enter it.
        service.fsm.AddNode<UpdateConfigNode>();
        var recorder = Recorder.Event();
        // The handlers go on before ChangeState, so the state report raised on entering the node
        // is recorded too.
        service.Event.ChangeStateEvent += recorder.ChangeStateEvent;
        service.Event.PatchDoneEvent += recorder.PatchDoneEvent;
        service.Event.UpdateFailedEvent += recorder.UpdateFailedEvent;
        service.fsm.ChangeState<UpdateConfigNode>();
        return service;
    }

    /// <summary>
    /// The caller owns this service, so its Update has to be called by hand once a frame. The extra
    /// frames after the first ending give a second, unwanted report time to show up in
    /// Recorder.Lines.
    /// </summary>
    private void Drive(PatchSeveice service, int extraFrames = 5)
    {
        StepUntil(() =>
        {
            service.Update();
            return Recorder.Done || Recorder.Failures > 0;
        }, what: "the config update");
        for (var i = 0; i < extraFrames; i++)
        {
            service.Update();
            Step();
        }
    }

    /// <summary>
    /// Paths come back relative, with forward slashes and sorted, so a test can compare the whole
    /// tree with a literal list. ConfigDir must exist, or GetFiles throws.
    /// </summary>
    private string[] ConfigFiles() => Directory.GetFiles(ConfigDir, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(ConfigDir, f).Replace('\\', '/')).Order().ToArray();

    [Fact]
    public void The_listed_files_are_fetched_once_each_and_saved_with_the_manifest_replacing_the_top_level()
    {
        // Two leftovers with different fates: stale.json at the top level has to go, while
        // keep/old.json in a subfolder has to survive.
        Directory.CreateDirectory(Path.Combine(ConfigDir, "keep"));
        File.WriteAllText(Path.Combine(ConfigDir, "stale.json"), "old");
        File.WriteAllText(Path.Combine(ConfigDir, "keep", "old.json"), "old");
        // Six lines that boil down to two entries: a.json repeats with spaces around it, one line
        // is a comment, one is blank, and the line ends are CRLF.
        var service = ConfigService("a.json\r\n  a.json  \r\n# a comment\r\n\r\nsub/b.json\r\n", ("a.json", "[1]"), ("sub/b.json", "[2]"));
        Drive(service);

        Assert.Equal(["state 正在更新配置文件", "done 进入游戏"], Recorder.Lines);
        Assert.Equal(["a.json", "keep/old.json", "manifest.txt", "sub/b.json"], ConfigFiles());
        Assert.Equal("[2]", File.ReadAllText(Path.Combine(ConfigDir, "sub", "b.json")));
        // One request although a.json is listed twice, so duplicates are merged before anything is
        // fetched.
        Assert.Equal(1, Site.Server!.CountGets("/a.json"));
        Assert.Equal(1, Site.Server.CountGets("/sub/b.json"));
        var info = Logs.Texts(LogLevel.Info);
        Assert.Contains("UpdateConfigNode: " + Site.BaseUrl + "/manifest.txt", info);
        Assert.Contains("UpdateConfigNode:: 即将更新的配置文件:\na.json\nsub/b.json\n", info);
        Assert.Contains("SaveConfigDir: " + App.PersistentDataPath + "/Config/sub/b.json", info);
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Server_text_is_logged_escaped_and_URL_credentials_not_at_all()
    {
        // Three entries with three outcomes: a.json is served, gone.json gives a 404, and the last
        // holds an escape and a bell character and is refused as a path. The base address carries
        // a user name and password.
        var service = ConfigService("a.json\ngone.json\n\u001b[2Jforged\u0007.json\n", url => url.Replace("http://", "http://deploy:s3cret@"), ("a.json", "[1]"));
        Drive(service, extraFrames: 20);

        var lines = Logs.Texts();
        Assert.DoesNotContain(lines, l => l.Contains("s3cret"));
        // The line feed is exempt because the list of files is logged as one text with a line feed
        // after each entry.
        Assert.DoesNotContain(lines, l => l.Any(c => char.IsControl(c) && c != '\n'));
        Assert.Contains("UpdateConfigNode:: 即将更新的配置文件:\na.json\ngone.json\n\\u001b[2Jforged\\u0007.json\n", lines);
        Assert.Contains("SaveConfig: 拒绝不安全的配置文件路径: \\u001b[2Jforged\\u0007.json", lines);
        // The host follows directly after the scheme in both addresses, which shows that the user
        // part was cut from the failed URL and from the error text.
        Assert.Contains(Logs.Texts(LogLevel.Error), e => e.StartsWith("SaveConfig: webRequest发生错误:http://127.0.0.1:") && e.Contains("/gone.json|HTTP 404 for http://127.0.0.1:"));
    }

    [Fact]
    public void A_manifest_that_lists_nothing_still_saves_itself_and_finishes()
    {
        var service = ConfigService("# nothing yet\n\n");
        Drive(service);
        Assert.True(Recorder.Done);
        Assert.Equal(["manifest.txt"], ConfigFiles());
    }

    [Fact]
    public void A_failed_manifest_empties_the_top_level_and_reports_once()
    {
        Directory.CreateDirectory(ConfigDir);
        File.WriteAllText(Path.Combine(ConfigDir, "stale.json"), "old");
        var service = ConfigService("a.json");
        // The node has been entered by now, but no frame has been stepped yet.
        Site.Faults.Add("/manifest.txt", FaultKind.NotFound);
        Drive(service, extraFrames: 20);

        Assert.Equal(["state 正在更新配置文件", "failed UpdateConfigNode失败, 停止更新"], Recorder.Lines);
        // The stale file is gone although no manifest arrived, so clearing the top level does not
        // depend on the fetch succeeding.
        Assert.Empty(ConfigFiles());
        Assert.Contains(Logs.Texts(LogLevel.Error), e => e.StartsWith("更新配置失败, webRequest发生错误: " + Site.BaseUrl + "/manifest.txt|"));
    }

    [Fact]
    public void A_listed_file_that_fails_is_logged_and_the_update_fails_instead_of_finishing()
    {
        var service = ConfigService("a.json\ngone.json", ("a.json", "[1]"));
        Drive(service, extraFrames: 20);
        Assert.Equal(["state 正在更新配置文件", "failed UpdateConfigNode失败, 停止更新"], Recorder.Lines);
        Assert.Contains(Logs.Texts(LogLevel.Error), e => e.StartsWith("SaveConfig: webRequest发生错误:" + Site.BaseUrl + "/gone.json|"));
        // What did arrive is still saved; the failed entry changes the outcome of the update, not
        // the fate of its neighbours.
        Assert.Equal(["a.json", "manifest.txt"], ConfigFiles());
    }

    /// <summary>
    /// The last three entries would resolve to places inside the folder, yet they are refused as
    /// well: the form of the path counts, not just where it ends. The backslash entry must be
    /// refused on systems where a backslash is an ordinary character too.
    /// </summary>
    [Theory]
    [InlineData("../evil.json")]
    [InlineData("sub/../../evil.json")]
    [InlineData("/tmp/evil.json")]
    [InlineData("sub\\..\\..\\evil.json")]
    [InlineData("sub//evil.json")]
    [InlineData("sub/")]
    [InlineData("./evil.json")]
    public void An_entry_that_could_leave_the_config_folder_is_refused_and_fails_the_update(string entry)
    {
        var service = ConfigService("a.json\n" + entry, ("a.json", "[1]"));
        Drive(service);
        Assert.Equal("failed UpdateConfigNode失败, 停止更新", Recorder.Lines[^1]);
        Assert.False(Recorder.Done);
        Assert.Equal(["a.json", "manifest.txt"], ConfigFiles());
        // This is where ../evil.json would land, one level above Config. A rooted entry would
        // ignore the config folder altogether, hence the check on /tmp below.
        Assert.False(File.Exists(Path.Combine(App.PersistentDataPath, "evil.json")));
        Assert.False(File.Exists("/tmp/evil.json"));
        Assert.Contains("SaveConfig: 拒绝不安全的配置文件路径: " + entry, Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Nothing_is_saved_until_every_request_is_done()
    {
        var service = ConfigService("a.json\nslow.json", ("a.json", "[1]"), ("slow.json", "[2]"));
        Site.Faults.Add("/slow.json", FaultKind.Hang);
        // Waits until the server has seen the request for a.json; otherwise the missing file below
        // would prove nothing.
        StepUntil(() =>
        {
            service.Update();
            return Site.Server!.CountGets("/a.json") == 1 && Site.Server.Requests.Any(r => r.StartsWith("GET /a.json"));
        });
        // Thirty more frames let the answer for a.json come in while slow.json stays open.
        for (var i = 0; i < 30; i++)
        {
            service.Update();
            Step();
        }
        Assert.False(File.Exists(Path.Combine(ConfigDir, "a.json")));
        Assert.Equal(["state 正在更新配置文件"], Recorder.Lines);
    }

    [Fact]
    public void Clearing_the_cache_removes_every_bundle_and_plans_the_whole_download_again()
    {
        UpdatedPackage();
        Assert.NotEmpty(Site.CachedBundles);
        var service = new PatchSeveice(Package, HostConfig());
        int? need = null;
        // The handler must call start itself, or the flow would stay at the need report.
        service.Event.NeedDownloadEvent += (n, _, start) =>
        {
            need = n;
            start();
        };
        var done = false;
        service.Event.PatchDoneEvent += _ => done = true;
        service.fsm.ChangeState<ClearPackageAllCacheBundleFilesNode>();
        StepUntil(() => need is not null, what: "the new plan");
        // The plan counts missing bundles, so a need equal to the manifest's full count means that
        // not one cached bundle survived the clearing.
        Assert.Equal(Site.Built!.Manifest.Bundles.Count, need);
        StepUntil(() => done, what: "the download");
        Assert.Equal(Site.Built.Manifest.Bundles.Count, Site.CachedBundles.Length);
    }
}
