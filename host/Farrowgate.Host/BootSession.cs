using Kiln.Analytics;
using Kiln.Engine;
using Kiln.HotCode;
using Kiln.Packages;
using Kiln.ResourceServer;
using Kiln.ResourceServer.Analytics;

namespace Farrowgate.Host;

/// <summary>
/// What a run needs before the boot scene opens: the settings applied to the app and the launcher, the sample
/// package built and served by the embedded server when the default host is in use, and a watch on the boot.
/// Call after <see cref="Engine.Boot"/>.
/// </summary>
public sealed class BootSession : IDisposable
{
    private BootSession(ResourceServer? server, string? analyticsEventsFile)
    {
        Server = server;
        AnalyticsEventsFile = analyticsEventsFile;
        Log.AddSink(Watch);
    }

    /// <summary>The embedded server, or null when another resource host is set.</summary>
    public ResourceServer? Server { get; }

    /// <summary>Where the embedded server's receiver stores analytics events.</summary>
    public string? AnalyticsEventsFile { get; }

    public BootWatch Watch { get; } = new();

    public static BootSession Start(HostSettings settings)
    {
        // App.PersistentDataPath is the prepared data folder already (the host sets it before the log opens).
        App.IsEditor = settings.Editor;
        App.ScreenWidth = settings.WindowWidth;
        App.ScreenHeight = settings.WindowHeight;
        Log.Info("Settings: " + settings);
        BuiltinAssemblies.LoadAll(typeof(BootSession).Assembly);

        ResourceServer? server = null;
        string? eventsFile = null;
        string resourceHost;
        string? publicKey;
        if (settings.UsesEmbeddedServer)
        {
            var work = Path.Combine(App.PersistentDataPath, "SampleServer");
            var build = SamplePackage.EnsureBuilt(work, BootScene.RemoteFolder());
            eventsFile = Path.Combine(work, "analytics", "events.jsonl");
            var options = new ResourceServerOptions { Root = build.SiteRoot, AnalyticsEventsFile = eventsFile, AnalyticsAppId = settings.AnalyticsAppId };
            server = Task.Run(() => ResourceServer.StartAsync(options)).GetAwaiter().GetResult();
            Log.Info("Embedded resource server: " + server.BaseUrl);
            resourceHost = server.BaseUrl;
            publicKey = settings.ManifestPublicKeyPem ?? build.PublicKeyPem;
        }
        else
        {
            resourceHost = settings.ResourceHost!.TrimEnd('/');
            publicKey = settings.ManifestPublicKeyPem;
            if (publicKey is null) Log.Warning("No ManifestPublicKey is set: no manifest of the resource host will be accepted");
        }

        LauncherSettings.ResourceHost = resourceHost;
        LauncherSettings.AnalyticsAppId = settings.AnalyticsAppId;
        LauncherSettings.AnalyticsReceiverUrl = settings.AnalyticsReceiverUrl ?? resourceHost + AnalyticsReceiver.DefaultRoute;
        PackageRegistry.Settings.ManifestPublicKeyPem = publicKey;
        if (App.IsEditor) LoadEditorGameCode();
        return new BootSession(server, eventsFile);
    }

    /// <summary>In the editor the game's code is compiled into the process already; here it comes from the staged build.</summary>
    private static void LoadEditorGameCode()
    {
        var file = Path.Combine(SamplePackage.SourceFolder, LoadPipeLine.HotUpdateDllPath);
        if (!File.Exists(file))
            throw new SampleBuildException($"Editor mode needs the game assembly '{file}', which the host's build stages beside it; build the host again.");
        var assembly = HotCodeRuntime.LoadAssembly(File.ReadAllBytes(file));
        Log.Info("Editor: game code loaded, " + assembly.GetName().Name);
    }

    /// <summary>Sends what analytics still holds, then stops the embedded server.</summary>
    public void Dispose()
    {
        AnalyticsClient.Shutdown(TimeSpan.FromSeconds(3));
        Log.RemoveSink(Watch);
        if (Server is not null) Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
