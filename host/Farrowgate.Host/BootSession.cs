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
/// <see cref="Begin"/> comes before <see cref="Engine.Boot"/> and the log: the server's start and the boot scene's
/// first read run on other threads beside them. <see cref="Prepare"/> follows once the engine and the log are up.
/// </summary>
public sealed class BootSession : IDisposable
{
    private readonly HostSettings _settings;
    private readonly string _work;
    private readonly Task<ResourceServer>? _server;
    private readonly Task<SceneFile> _bootScene;

    private BootSession(HostSettings settings, string work, Task<ResourceServer>? server, Task<SceneFile> bootScene)
    {
        _settings = settings;
        _work = work;
        _server = server;
        _bootScene = bootScene;
        AnalyticsEventsFile = settings.UsesEmbeddedServer ? Path.Combine(work, "analytics", "events.jsonl") : null;
    }

    /// <summary>Where the embedded server's receiver stores analytics events.</summary>
    public string? AnalyticsEventsFile { get; }

    public BootWatch Watch { get; } = new();

    /// <summary>The boot scene's file, read once for the sample build's remote folder and the scene's opening.</summary>
    public SceneFile BootScene => _bootScene.GetAwaiter().GetResult();

    /// <summary>Starts the embedded server (when the default host is in use) and the boot scene's read.</summary>
    public static BootSession Begin(HostSettings settings, string dataFolder)
    {
        var work = Path.Combine(dataFolder, "SampleServer");
        var bootScene = Host.BootScene.ReadAsync();
        if (!settings.UsesEmbeddedServer) return new BootSession(settings, work, null, bootScene);
        // Nothing asks it for a file before the boot object wakes, and a served file is looked up at each request.
        var server = Task.Run(() => ResourceServer.StartAsync(new ResourceServerOptions
        {
            Root = Directory.CreateDirectory(SamplePackage.SiteFolder(work)).FullName,
            AnalyticsEventsFile = Path.Combine(work, "analytics", "events.jsonl"),
            AnalyticsAppId = settings.AnalyticsAppId,
        }));
        return new BootSession(settings, work, server, bootScene);
    }

    /// <summary>
    /// Applies the settings, checks the sample build and hands the launcher its addresses. Call after
    /// <see cref="Engine.Boot"/> with the log's sinks in place; what fails here stops the server with the session.
    /// </summary>
    public void Prepare()
    {
        Log.AddSink(Watch);
        var server = _server is null ? null : Announce(_server);
        App.IsEditor = _settings.Editor;
        App.ScreenWidth = _settings.WindowWidth;
        App.ScreenHeight = _settings.WindowHeight;
        Log.Info("Settings: " + _settings);

        string? publicKey;
        if (server is { } starting)
        {
            var build = SamplePackage.EnsureBuilt(_work, Host.BootScene.RemoteFolder(BootScene));
            // The boot scene opens while the server starts; the launcher waits for its address when it first needs it.
            LauncherSettings.ResourceHostStarting(starting.ContinueWith(
                started => (started.Result.BaseUrl, _settings.AnalyticsReceiverUrl ?? started.Result.BaseUrl + AnalyticsReceiver.DefaultRoute),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
            publicKey = _settings.ManifestPublicKeyPem ?? build.PublicKeyPem;
        }
        else
        {
            var resourceHost = _settings.ResourceHost!.TrimEnd('/');
            LauncherSettings.ResourceHost = resourceHost;
            LauncherSettings.AnalyticsReceiverUrl = _settings.AnalyticsReceiverUrl ?? resourceHost + AnalyticsReceiver.DefaultRoute;
            publicKey = _settings.ManifestPublicKeyPem;
            if (publicKey is null) Log.Warning("No ManifestPublicKey is set: no manifest of the resource host will be accepted");
        }

        LauncherSettings.AnalyticsAppId = _settings.AnalyticsAppId;
        PackageRegistry.Settings.ManifestPublicKeyPem = publicKey;
        BuiltinAssemblies.LoadAll(typeof(BootSession).Assembly);
        if (App.IsEditor) LoadEditorGameCode();
    }

    /// <summary>
    /// The server's start as the log tells it, once the log is open: its address, or why it did not start, named
    /// before the launcher's wait rethrows it so that the run's first error says what failed.
    /// </summary>
    private static Task<ResourceServer> Announce(Task<ResourceServer> starting)
    {
        var announced = starting.ContinueWith(started =>
        {
            try
            {
                var server = started.GetAwaiter().GetResult();
                Log.Info("Embedded resource server: " + server.BaseUrl);
                return server;
            }
            catch (Exception ex)
            {
                Log.Error("The embedded resource server did not start: " + ex.Message);
                throw;
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        _ = announced.ContinueWith(started => FirstRequest(started.Result.BaseUrl), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();
        return announced;
    }

    /// <summary>
    /// One request beside the boot scene's opening: the HTTP stack's first-use costs, on both ends in this process,
    /// are paid there instead of inside the update's version check a few frames later.
    /// </summary>
    private static async Task FirstRequest(string baseUrl)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await client.GetAsync(baseUrl + "/", HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        // A server that does not answer is the update's to report.
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException) { }
    }

    /// <summary>Stops the server once its start has ended; a start that failed has nothing to stop.</summary>
    private static void Stop(Task<ResourceServer> starting)
    {
        ((IAsyncResult)starting).AsyncWaitHandle.WaitOne();
        if (starting.IsCompletedSuccessfully) Task.Run(() => starting.Result.DisposeAsync().AsTask()).GetAwaiter().GetResult();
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
        if (_server is not null) Stop(_server);
    }
}
