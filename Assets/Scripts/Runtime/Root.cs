using Kiln.Engine;
using Kiln.Packages;
using Kiln.Tasks;
using Kiln.Ui;
using TD;
using YooAssetsSystem;
using YooAssetsSystem.Patch;

public enum PlatFormType { Default = 0, App = 1, MiniGame = 2 }

public enum ChannelType
{
    Default = 0, DY = 1, OpenHarmony = 2, Android = 3, HuaweiAndroid = 4, OppoAndroid = 5, ViVoAndroid = 6,
    XiaomiAndroid = 7, HonorAndroid = 8,
}

/// <summary>
/// The boot object: configures the process, reports the start, brings "DefaultPackage" up to date while the
/// loading bar runs, and once loading is shown done hands over to the load pipeline or opens the two scenes.
/// </summary>
public partial class Root : Part
{
    public const string PackageName = "DefaultPackage";
    private const string RemotePath = "/vorngame/Farrowgate/{0}/{1}/{2}";
    private static readonly string T = typeof(Root).FullName!;

    // Set from the boot scene's file.
#pragma warning disable CS0649, CS0169, CS0414
    [SceneField] private PackageMode PlayMode;
    [SceneField] private PlatFormType PlatFormType;
    [SceneField] private ChannelType ChannelType;
    [SceneField] private string AppVersion = "";
    [SceneField] private bool IsUseAOT;
    [SceneField] private LoadingBar? LoadingBar;
    [SceneField] private TextLabel? appVersion_text;
    [SceneField] private TextLabel? resVersion_text;
    [SceneField] private Canvas? rootCanvas;
    private YAService_Entity? yooAssetService;
    private object? lubanService;
#pragma warning restore CS0649, CS0169, CS0414
    private LoadPipeLine? loadPipeLine;
    private DateTime updateBeginTime;

    private static string _resourceVersion = "";

    // An engine reset starts a new run, which reads its package's version afresh.
    static Root() => Engine.OnReset(ResetStep.Launcher, static () => _resourceVersion = "");

    /// <summary>The local wall clock of the update times; replaceable so that long updates can be tested.</summary>
    public static Func<DateTime> WallClock { get; set; } = () => DateTime.Now;

    protected override void Awake()
    {
        Node.KeepAlive();
        App.VSyncCount = 0;
        App.TargetFrameRate = 60;
        App.RunInBackground = true;

        TDSDK.Init();
        TDSDK.SetAppVersion(AppVersion);
        // By key: a second wake in the same process must not fail on the shared dictionary.
        TDSDK.TdDataDicPool["app_version"] = AppVersion;
        TDSDK.TrackEvent("ta_app_into", TDSDK.TdDataDicPool);

        if (YAService_Entity.Instance is null) yooAssetService = new YAService_Entity();
        loadPipeLine ??= new LoadPipeLine();

        LoadingBar?.RegisterLoadDoneEvent(OnLoadDoneEvent);
        LoadingBar?.LoadProcess().Forget();
        if (resVersion_text is not null) resVersion_text.Text = "";
        if (appVersion_text is not null) appVersion_text.Text = AppVersion;

        updateBeginTime = WallClock();
        TrackUpdate("0", useTime: 0);

        var service = YAService_Entity.Instance!;
        service.DownloadPackage(PackageName, GetDownloadConfig(), GetCallbackConfig()).Forget();

        if (rootCanvas?.Scaler is { } scaler) scaler.MatchWidthOrHeight = CanvasMatch(App.ScreenWidth, App.ScreenHeight);
        LoadingBar?.StartAnimation();
    }

    /// <summary>The width-or-height match for a screen: 1 for wide screens, falling to 0 at the reference proportions.</summary>
    public static float CanvasMatch(int screenWidth, int screenHeight)
    {
        var a = (float)screenWidth / screenHeight;
        const float R = 1080f / 2337f;
        if (a > 1) return 1;
        if (R < a) return R / a;
        return 0;
    }

    public static string GetResourceVersion(string packageName)
    {
        try
        {
            if (!PackageRegistry.Exists(packageName))
            {
                Log.Warning("Root:: GetResourceVersion 未找到资源包: " + packageName);
                return "";
            }
            return PackageRegistry.Find(packageName)!.GetActiveVersion();
        }
        catch (Exception ex)
        {
            Log.Error("Root:: GetResourceVersion 获取资源版本号失败: " + ex.Message);
            return "";
        }
    }

    public static string GetCachedResourceVersion(string packageName, bool forceRefresh)
    {
        if (string.IsNullOrEmpty(_resourceVersion) || forceRefresh) _resourceVersion = GetResourceVersion(packageName);
        return _resourceVersion;
    }

    /// <summary>Started by the loading bar one frame after the update is done.</summary>
    public void OnLoadDoneEvent() => (IsUseAOT ? loadPipeLine!.StartLoad() : OpenScenes()).Forget();

    private static async Task OpenScenes()
    {
        var assets = YAService_Entity.Instance!;
        await assets.LoadScene_Async(LoadPipeLine.ScenePath("UI"), SceneLoadMode.Single, null, "", null);
        await assets.LoadScene_Async(LoadPipeLine.ScenePath("Main"), SceneLoadMode.Additive, null, "", null);
    }

    private PatchSeveice.PatchConfig GetDownloadConfig()
    {
        var config = new PatchSeveice.PatchConfig
        {
            playMode = PackageMode.Host,
            appVersion = AppVersion,
            updateResUrl = LauncherSettings.ResourceHost.TrimEnd('/') + string.Format(RemotePath, PlatFormType, ChannelType, AppVersion),
            isDefaultPackage = true,
            loadTags = [],
            isCustomizeUrl = true,
            multiMaxNumber = 10,
            failedTryAgain = 3,
        };
        Log.Info("patchConfig.updateResUrl: " + LogText.Redact(config.updateResUrl));
        return config;
    }

    private PatchEvent GetCallbackConfig() => new()
    {
        ChangeStateEvent = Event_ChangeStateEvent,
        PatchDoneEvent = Event_PatchDoneEvent_DefaultPackage,
        UpdateFailedEvent = Event_UpdateFailedEvent,
        NeedDownloadEvent = Event_NeedDownloadEvent,
        DownloadProgressEvent = Event_DownloadProgressEvent,
        DownloadSpeedEvent = Event_DownloadSpeedEvent,
    };
}
