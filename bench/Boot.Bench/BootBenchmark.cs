using BenchmarkDotNet.Attributes;
using Farrowgate.Host;
using Kiln.Engine;
using Kiln.HotCode;
using Kiln.Packages;
using Kiln.ResourceServer;
using YooAssetsSystem;

namespace Boot.Bench;

/// <summary>
/// The headless boot up to the open scenes `UI` and `Main` with nothing to download (the package is built in),
/// against a run that opens one empty scene.
/// </summary>
[MemoryDiagnoser]
public class BootBenchmark
{
    private string _work = "";
    private ResourceServer? _server;
    private SampleBuild _build = null!;

    [GlobalSetup]
    public void Setup()
    {
        _work = Directory.CreateTempSubdirectory("boot-bench-").FullName;
        Prepare();
        _build = SamplePackage.EnsureBuilt(Path.Combine(_work, "server"), BootScene.RemoteFolder());
        var builtin = Path.Combine(_work, "server", "build", "builtin", Root.PackageName);
        foreach (var file in Directory.GetFiles(builtin))
        {
            var target = Path.Combine(App.StreamingAssetsPath, "Packages", Root.PackageName, Path.GetFileName(file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        _server = Task.Run(() => ResourceServer.StartAsync(new ResourceServerOptions { Root = _build.SiteRoot, AnalyticsEventsFile = Path.Combine(_work, "events.jsonl") })).GetAwaiter().GetResult();
        BuiltinAssemblies.LoadAll(typeof(BootSession).Assembly);
    }

    private void Prepare()
    {
        Engine.Boot();
        Log.SetSinks();
        App.PersistentDataPath = Path.Combine(_work, "persistent");
        App.StreamingAssetsPath = Path.Combine(_work, "streaming");
        App.ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    [Benchmark(Baseline = true)]
    public int OneEmptyScene()
    {
        Prepare();
        Scenes.SetActive(Scenes.CreateEmpty("Boot"));
        FrameLoop.RunFrame(HeadlessHost.DefaultDelta);
        var count = Scenes.Loaded.Count;
        Engine.Reset();
        return count;
    }

    [Benchmark]
    public long BootToOpenScenes()
    {
        Prepare();
        YAService_Entity.Instance = null;
        HotCodeRuntime.ResetSupplements();
        LauncherSettings.ResourceHost = _server!.BaseUrl;
        LauncherSettings.AnalyticsReceiverUrl = _server.BaseUrl + "/analytics/events";
        PackageRegistry.Settings.ManifestPublicKeyPem = _build.PublicKeyPem;
        BootScene.Open();
        for (var frame = 0; !BootWatch.ScenesOpen; frame++)
        {
            if (frame > 5000) throw new InvalidOperationException("The boot did not open the scenes.");
            if (frame >= 200) MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            FrameLoop.RunFrame(HeadlessHost.DefaultDelta);
        }
        var frames = GameTime.FrameCount;
        Engine.Reset();
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Engine.Shutdown();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }
}
