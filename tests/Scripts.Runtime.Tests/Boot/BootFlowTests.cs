/*
 * Boots the launcher against the sample package and checks the traces it leaves: log lines,
 * tracked analytics events, loaded scenes and label texts. A boot test first prepares its
 * switches, source folder or host, calls StartServer where it needs a live server, then calls
 * Boot, which opens the boot scene and steps until the given condition holds. Assertions come
 * after that, on the state reached. Settings such as LauncherSettings, App and Root.WallClock are
 * static, so they must be set before Boot; the BootTest constructor and Dispose put several of
 * them back between tests. The last theory calls Root.CanvasMatch directly, without a boot.
 */
using Kiln.Engine;
using Kiln.ResourceServer;
using Kiln.Testing;
using Kiln.Ui;

namespace Scripts.Runtime.Tests.Boot;

public sealed class BootFlowTests : BootTest
{
    /// <summary>
    /// Computed on each read because StartServer changes ResourceHost; read it only after the
    /// server is up.
    /// </summary>
    private string Url => LauncherSettings.ResourceHost + "/vorngame/Farrowgate/App/Default/1.0.0";

    [Fact]
    public void A_fresh_install_downloads_the_package_loads_the_game_code_and_opens_both_scenes()
    {
        StartServer();
        Boot(() => ScenesOpen, what: "the scenes");

        // The total size depends on the build, so the line is found by its prefix and reused below
        // as an exact entry in the ordered list. Single also fails the test if the event is logged
        // twice.
        var size = Logs.Texts().Single(t => t.StartsWith("Root:: Event_NeedDownloadEvent"));
        AssertLogInOrder(
            "patchConfig.updateResUrl: " + Url,
            "Root:: ChangeStateEvent: 初始化资源包",
            "Root:: ChangeStateEvent: 检查资源版本",
            "Root:: ChangeStateEvent: 更新资源清单",
            size,
            "Root:: ChangeStateEvent: 正在下载资源...",
            "Root:: ChangeStateEvent: 资源下载完成",
            "Root:: PatchDoneEvent: 进入游戏",
            "Root:: 热更资源版本号: " + Build.Version,
            "开始加载元数据",
            "开始加载热更DLL",
            "开始加载热更程序集",
            "加载热更程序集完成",
            "[GameEntry] 游戏代码已启动");
        Assert.StartsWith("Root:: Event_NeedDownloadEvent 文件数: 7 -- 总大小: ", size);
        Assert.Contains(Logs.Texts(), t => t.StartsWith("Root:: Event_DownloadProgressEvent 文件总数: 7 -- 已完成文件数量: 7 -- "));
        var supplements = Logs.Texts().Where(t => t.StartsWith("LoadMetadataForAOTAssembly:")).ToList();
        Assert.Equal(17, supplements.Count);
        Assert.Contains("LoadMetadataForAOTAssembly:ComponentFramework.dll. ret:OK", supplements);
        // A supplement whose assembly is not found still counts among the 17 and logs no error, as
        // the empty error list below confirms.
        Assert.Contains("LoadMetadataForAOTAssembly:Kiln.AndroidBridge.dll. ret:AssemblyNotFound", supplements);
        Assert.Empty(Logs.Texts(LogLevel.Error));

        Assert.Equal(["app_install", "app_start", "ta_app_into", "update", "update"], Tracked.Select(e => e.Name));
        // Status "0" is reported when the update starts and "1" when it is done; the failure tests
        // expect "-1" instead.
        Assert.Equal(["0", "1"], UpdateStatuses());
        var done = Tracked.Last();
        Assert.Equal(Build.Version, Property(done, "update_version"));
        Assert.Equal("1.0.0(" + Build.Version + ")", Kiln.Analytics.AnalyticsClient.GetSuperProperties().Single(p => p.Key == "app_version").Value);

        // The loading canvas went with the boot scene; the boot object stays.
        Assert.Null(SceneNode.Find("LoadingCanvas"));
        Assert.NotNull(SceneNode.Find("Root"));
        Assert.Equal(["UI", "Main"], Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void With_the_package_built_in_nothing_is_downloaded_and_the_events_reach_the_receiver()
    {
        StartServer();
        // Must follow StartServer, which builds the package under TempRoot/server that this copies
        // from.
        InstallBuiltinCopy();
        Boot(() => ScenesOpen, what: "the scenes");

        Assert.DoesNotContain(Logs.Texts(), t => t.Contains("Event_NeedDownloadEvent") || t.Contains("Event_DownloadProgressEvent") || t.Contains("Event_DownloadSpeedEvent"));
        AssertLogInOrder("Root:: ChangeStateEvent: 更新资源清单", "Root:: PatchDoneEvent: 进入游戏", "开始加载元数据");
        Assert.Equal(["0", "1"], UpdateStatuses());

        // The events file is read only after Shutdown returns, so that pending events have been
        // delivered. Shutdown also accounts for the closing app_end, which the scenes alone would
        // not produce.
        Kiln.Analytics.AnalyticsClient.Shutdown(Waits.HangBound);
        var received = File.ReadAllLines(EventsFile).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("#event_name").GetString());
        Assert.Equal(["app_install", "app_start", "ta_app_into", "update", "update", "app_end"], received);
        Assert.DoesNotContain(Logs.Texts(), t => t.Contains(LauncherSettings.AnalyticsAppId));
    }

    [Theory]
    [InlineData("assets_artshot_scenes", FaultKind.ServerError)]
    [InlineData("assets_artshot_textassets_hotupdatedlls", FaultKind.CorruptBytes)]
    public void A_file_that_keeps_failing_reports_each_failure_and_the_boot_goes_no_further(string bundleStem, FaultKind fault)
    {
        StartServer();
        // The built file name has a further part after the stem, so it is looked up by pattern;
        // the fault is then registered under the full file name, before the boot requests it.
        var bundle = Directory.GetFiles(Path.Combine(TempRoot, "server", "build", "remote"), bundleStem + "_*.bundle").Single();
        Faults.Add(Path.GetFileName(bundle), fault);
        Boot(() => UpdateStatuses().Count(s => s == "-1") >= 2, what: "two failure reports");
        // Keeps stepping after the second failure. Without this, the checks that no scene opened
        // and no metadata loaded could pass merely because the boot had not got that far.
        Step(150);

        Assert.Contains("Root:: UpdateFailedEvent: DownloadFilesNode失败, 停止更新", Logs.Texts());
        Assert.DoesNotContain(Logs.Texts(), t => t.StartsWith("Root:: PatchDoneEvent"));
        Assert.True(UpdateStatuses().Count(s => s == "-1") >= 2);
        Assert.Equal("0", UpdateStatuses()[0]);
        Assert.Equal("资源下载失败", SceneNode.Find("Done")!.GetPart<TextLabel>()!.Text);
        Assert.Equal("DownloadFilesNode失败, 停止更新", SceneNode.Find("Info")!.GetPart<TextLabel>()!.Text);
        Assert.NotEqual("100%", SceneNode.Find("Percent")!.GetPart<TextLabel>()!.Text);
        Assert.DoesNotContain("开始加载元数据", Logs.Texts());
        Assert.Equal(["Boot"], Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void An_unreachable_server_fails_the_version_request()
    {
        using var unreachable = new UnreachablePort();
        // With no server started, UseResourceHost sets the manifest key to null and does not touch
        // Build, which is still unset here.
        UseResourceHost(unreachable.BaseUrl);
        Boot(() => UpdateStatuses().Contains("-1"), what: "the failure report");

        AssertLogInOrder(
            "Root:: ChangeStateEvent: 初始化资源包",
            "Root:: ChangeStateEvent: 检查资源版本",
            "Root:: UpdateFailedEvent: UpdateVersionNode失败, 停止更新");
        Assert.Equal(["0", "-1"], UpdateStatuses());
        Assert.Equal("资源下载失败", SceneNode.Find("Done")!.GetPart<TextLabel>()!.Text);
    }

    [Fact]
    public void A_missing_supplement_ends_the_boot_with_the_asset_services_error()
    {
        var source = CopyOfSource();
        // The file is deleted from a copy, leaving the staged source intact for other tests, and
        // before StartServer, which builds the package from that copy.
        File.Delete(Path.Combine(source, LoadPipeLine.HotUpdateDllFolder, "Kiln.Tween.dll.bytes"));
        StartServer(source);
        Boot(() => Logs.Texts(LogLevel.Error).Count > 0, what: "the error");
        Step(30);

        Assert.Contains(Logs.Texts(LogLevel.Error), e => e.Contains("Assets/ArtsHot/TextAssets/HotUpdateDlls/Kiln.Tween.dll.bytes"));
        Assert.DoesNotContain("开始加载热更DLL", Logs.Texts());
        Assert.Equal(["Boot"], Scenes.Loaded.Select(s => s.Name));
        // The label still shows the finished update, since the missing file is only noticed
        // afterwards, while metadata is loading.
        Assert.Equal("完成,准备进入游戏", SceneNode.Find("Done")!.GetPart<TextLabel>()!.Text);
    }

    [Fact]
    public void In_the_editor_the_loaded_game_code_is_used_and_not_loaded_again()
    {
        // Loads the game code up front, so the boot can find it already present; the missing
        // completion line below shows that it was not loaded a second time.
        Kiln.HotCode.HotCodeRuntime.LoadAssembly(File.ReadAllBytes(Path.Combine(Farrowgate.Host.SamplePackage.SourceFolder, LoadPipeLine.HotUpdateDllPath)));
        App.IsEditor = true;
        StartServer();
        Boot(() => ScenesOpen, what: "the scenes");

        AssertLogInOrder("开始加载元数据", "开始加载热更DLL", "开始加载热更程序集", "[GameEntry] 游戏代码已启动");
        Assert.DoesNotContain("加载热更程序集完成", Logs.Texts());
    }

    [Fact]
    public void Without_hot_update_code_the_two_scenes_open_directly_on_an_existing_asset_service()
    {
        Kiln.HotCode.HotCodeRuntime.LoadAssembly(File.ReadAllBytes(Path.Combine(Farrowgate.Host.SamplePackage.SourceFolder, LoadPipeLine.HotUpdateDllPath)));
        // Replace matches the exact text, spacing included. If the scene file were formatted
        // differently nothing would change, and the metadata check below would fail.
        var boot = File.ReadAllText(Farrowgate.Host.BootScene.FilePath).Replace("\"IsUseAOT\": true", "\"IsUseAOT\": false");
        File.WriteAllText(Farrowgate.Host.BootScene.FilePath, boot);
        // Created before Boot, as the BootTest constructor has cleared Instance; the boot must
        // keep this object and not replace it.
        var existing = new YooAssetsSystem.YAService_Entity();
        StartServer();
        Boot(() => ScenesOpen, what: "the scenes");

        Assert.Same(existing, YooAssetsSystem.YAService_Entity.Instance);
        Assert.DoesNotContain("开始加载元数据", Logs.Texts());
        AssertLogInOrder("Root:: PatchDoneEvent: 进入游戏", "[GameEntry] 游戏代码已启动");
        Assert.Equal(["UI", "Main"], Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Use_time_counts_every_second_of_a_long_update()
    {
        var start = new DateTime(2026, 3, 1, 10, 0, 0);
        var calls = 0;
        // The first reading gives the start and each later one start plus 125 seconds. The
        // expected use_time is 125, the total, and not 5, the seconds part of 2 min 5 s. An extra
        // clock reading before the start is taken would break these numbers.
        Root.WallClock = () => calls++ == 0 ? start : start.AddSeconds(125);
        StartServer();
        Boot(() => UpdateStatuses().Contains("1"), what: "the done report");

        var done = Tracked.Last(e => e.Name == "update");
        Assert.Equal(125, Property(done, "use_time"));
        Assert.Equal("2026-03-01 10:00:00.000", Property(done, "update_time"));
        Assert.Equal(0, Property(Tracked.First(e => e.Name == "update"), "use_time"));
    }

    /// <summary>
    /// Portrait and square rows wider than 1080:2337 expect (height / width) / (2337 / 1080):
    /// 1080x1920 gives 1.7778 / 2.1639 = 0.82157. At that proportion or taller the match is 0, so
    /// one extra pixel of width jumps from 0 to 0.99907. The landscape row expects 1, where the
    /// ratio would give about 0.26.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.8215661f)]
    [InlineData(1080, 2337, 0f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1000, 1000, 0.46213093f)]
    [InlineData(1081, 2337, 0.99907494f)]
    public void The_canvas_match_follows_the_screen_proportions(int width, int height, float match) =>
        Assert.Equal(match, Root.CanvasMatch(width, height), 5);
}
