using Farrowgate.Host;
using Kiln.Analytics;
using Kiln.Engine;
using Kiln.HotCode;
using Kiln.Packages;
using Kiln.ResourceServer;
using Kiln.Testing;
using YooAssetsSystem;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>
/// The boot against the sample package on a local resource server started by the test: the host's built-in
/// resources in the resources folder, the package built into the test's folder, analytics recorded as tracked.
/// </summary>
public abstract class BootTest : EngineTest
{
    private ResourceServer? _server;

    protected BootTest()
    {
        YAService_Entity.Instance = null;
        HotCodeRuntime.ResetSupplements();
        App.IsEditor = false;
        App.ScreenWidth = 540;
        App.ScreenHeight = 1168;
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Resources"), App.ResourcesPath);
        BuiltinAssemblies.LoadAll(typeof(BootSession).Assembly);
        AnalyticsClient.Recorded += OnRecorded;
    }

    protected List<AnalyticsEvent> Tracked { get; } = new();
    protected RequestFaults Faults { get; } = new();
    protected ResourceServer Server => _server ?? throw new InvalidOperationException("No server started.");
    protected string EventsFile => Path.Combine(TempRoot, "received", "events.jsonl");
    protected SampleBuild Build { get; private set; } = null!;

    /// <summary>Builds the sample package (from <paramref name="source"/> or the staged one) and serves it.</summary>
    protected void StartServer(string? source = null)
    {
        Build = SamplePackage.EnsureBuilt(Path.Combine(TempRoot, "server"), BootScene.RemoteFolder(), source);
        var options = new ResourceServerOptions { Root = Build.SiteRoot, AnalyticsEventsFile = EventsFile };
        _server = Task.Run(() => Faults.StartServerAsync(options)).GetAwaiter().GetResult();
        UseResourceHost(_server.BaseUrl);
    }

    protected void UseResourceHost(string baseUrl)
    {
        LauncherSettings.ResourceHost = baseUrl;
        LauncherSettings.AnalyticsAppId = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
        LauncherSettings.AnalyticsReceiverUrl = baseUrl + "/analytics/events";
        PackageRegistry.Settings.ManifestPublicKeyPem = _server is null ? null : Build.PublicKeyPem;
    }

    /// <summary>A copy of the staged sample source to change for one test.</summary>
    protected string CopyOfSource()
    {
        var copy = Path.Combine(TempRoot, "source");
        CopyFolder(SamplePackage.SourceFolder, copy);
        return copy;
    }

    /// <summary>Puts the package's built-in copy into the app, so the update finds nothing to download.</summary>
    protected void InstallBuiltinCopy() =>
        CopyFolder(Path.Combine(TempRoot, "server", "build", "builtin", Root.PackageName), Path.Combine(App.StreamingAssetsPath, "Packages", Root.PackageName));

    protected void Boot(Func<bool> until, string? what = null)
    {
        BootScene.Open();
        StepUntil(until, what);
    }

    protected static bool ScenesOpen => BootWatch.ScenesOpen;

    /// <summary>The "update" events as their statuses, in order.</summary>
    protected List<string> UpdateStatuses() =>
        Tracked.Where(e => e.Name == "update").Select(e => (string)Property(e, "update_status")!).ToList();

    protected static object? Property(AnalyticsEvent e, string key) => e.Properties.FirstOrDefault(p => p.Key == key).Value;

    /// <summary>Asserts that <paramref name="expected"/> appear in the log in this order (other lines may come between).</summary>
    protected void AssertLogInOrder(params string[] expected)
    {
        var texts = Logs.Texts();
        var at = 0;
        foreach (var line in expected)
        {
            var found = -1;
            for (var i = at; i < texts.Count; i++)
                if (texts[i] == line) { found = i; break; }
            Assert.True(found >= 0, $"Missing in order: \"{line}\"\nLog:\n{string.Join("\n", texts)}");
            at = found + 1;
        }
    }

    private void OnRecorded(AnalyticsEvent e)
    {
        lock (Tracked) Tracked.Add(e);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public override void Dispose()
    {
        AnalyticsClient.Recorded -= OnRecorded;
        AnalyticsClient.Shutdown(TimeSpan.FromSeconds(2));
        Root.WallClock = () => DateTime.Now;
        App.IsEditor = false;
        if (_server is not null) Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        base.Dispose();
    }
}
