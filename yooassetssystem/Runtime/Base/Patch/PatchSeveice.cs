/*
 * Builds and drives the state machine that updates one resource package. The constructor works out
 * the server URL, puts it in the record the nodes share and registers the nodes; callers then add
 * handlers to Event and call Run, which starts at PatchInitNode. Pause and Resume set a flag in
 * the shared record, and Update passes a tick to the machine. A done event stops the machine,
 * while a failure event is logged.
 */
using Kiln.Engine;
using Kiln.Packages;
using YooAssetsSystem.Fsm;

namespace YooAssetsSystem.Patch;

/// <summary>
/// One resource update of one package: a chain of nodes on its own state machine, reporting through
/// <see cref="Event"/>. Its own done and failure handlers run before any handler a caller adds.
/// </summary>
public class PatchSeveice
{
    public class PatchConfig
    {
        public PackageMode playMode = PackageMode.EditorSimulation;
        public bool isDefaultPackage;
        public string? appVersion;
        public string? updateResUrl;
        public string[] loadTags = [];
        public int multiMaxNumber = 10;
        public int failedTryAgain = 3;
        /// <summary>
        /// When true, updateResUrl is used as the complete URL, and platform folder, package name
        /// and app version are not appended.
        /// </summary>
        public bool isCustomizeUrl;
    }

    /// <summary>The remote hosts of the package: a file name f is fetched from host + "/" + f.</summary>
    public class RemoteServices : IRemoteHosts
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        public string MainUrl(string fileName) => _defaultHostServer + "/" + fileName;

        public string FallbackUrl(string fileName) => _fallbackHostServer + "/" + fileName;
    }

    public StateMachine<PatchNodeData> fsm;

    public PatchSeveice(string package, PatchConfig config)
    {
        Event = new PatchEvent();
        // The registry is started on demand, so the first update needs no separate start and later
        // ones leave the running registry alone.
        if (!PackageRegistry.IsStarted) PackageRegistry.Start();
        Package = package;
        Config = config;
        // Package and Config must be set before this call, which reads both. The URL is computed
        // once, so changing Config later does not alter the one in the shared record.
        var url = GetHostServerURL();
        fsm = new StateMachine<PatchNodeData>(this, new PatchNodeData(url));
        // Registration order does not choose the first step; Run names its start node.
        fsm.AddNode<ClearPackageAllCacheBundleFilesNode>();
        fsm.AddNode<PatchInitNode>();
        fsm.AddNode<UpdateVersionNode>();
        fsm.AddNode<UpdateManifestNode>();
        fsm.AddNode<CreateDownloadNode>();
        fsm.AddNode<DownloadFilesNode>();
        fsm.AddNode<PatchDoneNode>();
        // Delegates run in the order they were added, so the machine has been told to stop before
        // a caller's done handler runs.
        Event.PatchDoneEvent += OnPatchDone;
        Event.UpdateFailedEvent += OnUpdateFailed;
    }

    public PatchEvent Event { get; }
    public string Package { get; }
    public PatchConfig Config { get; }

    public void Run()
    {
        // Calling Run during an update restarts it from the first node.
        if (fsm.IsRunning()) fsm.Stop();
        fsm.Run<PatchInitNode>();
    }

    public void Stop()
    {
        // Makes a repeated Stop harmless and keeps the end message to one per run.
        if (!fsm.IsRunning()) return;
        fsm.Stop();
        Log.Info(typeof(PatchSeveice).FullName + " 更新结束");
    }

    public void Pause()
    {
        // Sets the flag alone and does not touch the downloader here; without a shared record the
        // call does nothing.
        if (fsm.ShareData is { } data) data.pauseDownload = true;
    }

    public void Resume()
    {
        if (fsm.ShareData is { } data) data.pauseDownload = false;
    }

    public void Update() => fsm.Update();

    public string GetHostServerURL()
    {
        if (Config.isCustomizeUrl) return Config.updateResUrl ?? "";
        // With updateResUrl "cdn", package "Main" and version "1.0" on Android this gives
        // "cdn/Android/Main/1.0". The platform folder brings both its slashes, so the base should
        // not end in one. Null parts count as empty text.
        return Config.updateResUrl + PlatformFolder(App.Platform) + Package + "/" + Config.appVersion;
    }

    /// <summary>
    /// Platforms not listed, desktop ones included, share the PC folder.
    /// </summary>
    internal static string PlatformFolder(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "/Android/",
        RuntimePlatform.IPhone => "/IPhone/",
        RuntimePlatform.WebGL => "/WebGL/",
        _ => "/PC/",
    };

    private void OnPatchDone(string text)
    {
        Log.Info("PatchManager:: PatchDoneEvent: " + text);
        Stop();
    }

    /// <summary>
    /// Logs and leaves the machine as it is, unlike the done handler.
    /// </summary>
    private void OnUpdateFailed(string text) => Log.Error(Package + "更新失败: " + text);
}
