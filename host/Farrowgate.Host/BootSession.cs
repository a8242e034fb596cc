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
    private readonly Task<ResourceServer>? _server;

    private BootSession(Task<ResourceServer>? server, string? analyticsEventsFile)
    {
        _server = server;
        AnalyticsEventsFile = analyticsEventsFile;
        Log.AddSink(Watch);
    }

    /// <summary>Where the embedded server's receiver stores analytics events.</summary>
    public string? AnalyticsEventsFile { get; }

    public BootWatch Watch { get; } = new();

    public static BootSession Start(HostSettings settings)
    {
        // App.PersistentDataPath is the prepared data folder already (the host sets it before the log opens).
        var work = Path.Combine(App.PersistentDataPath, "SampleServer");
        var eventsFile = settings.UsesEmbeddedServer ? Path.Combine(work, "analytics", "events.jsonl") : null;
        // Started first, beside the build check and the boot scene's opening: nothing asks it for a file before
        // the boot object wakes, and a served file is looked up at each request.
        var server = settings.UsesEmbeddedServer ? StartServer(new ResourceServerOptions
        {
            Root = Directory.CreateDirectory(SamplePackage.SiteFolder(work)).FullName,
            AnalyticsEventsFile = eventsFile,
            AnalyticsAppId = settings.AnalyticsAppId,
        }) : null;
        App.IsEditor = settings.Editor;
        App.ScreenWidth = settings.WindowWidth;
        App.ScreenHeight = settings.WindowHeight;
        Log.Info("Settings: " + settings);

        try { return Prepare(settings, server, work, eventsFile); }
        catch
        {
            // Whatever stops the start (the sample build, the game code in editor mode) stops the server with it.
            if (server is not null) Stop(server);
            throw;
        }
    }

    private static BootSession Prepare(HostSettings settings, Task<ResourceServer>? server, string work, string? eventsFile)
    {
        string? publicKey;
        if (server is { } starting)
        {
            var build = SamplePackage.EnsureBuilt(work, BootScene.RemoteFolder());
            // The boot scene opens while the server starts; the launcher waits for its address when it first needs it.
            LauncherSettings.ResourceHostStarting(starting.ContinueWith(
                started => (started.Result.BaseUrl, settings.AnalyticsReceiverUrl ?? started.Result.BaseUrl + AnalyticsReceiver.DefaultRoute),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
            publicKey = settings.ManifestPublicKeyPem ?? build.PublicKeyPem;
        }
        else
        {
            var resourceHost = settings.ResourceHost!.TrimEnd('/');
            LauncherSettings.ResourceHost = resourceHost;
            LauncherSettings.AnalyticsReceiverUrl = settings.AnalyticsReceiverUrl ?? resourceHost + AnalyticsReceiver.DefaultRoute;
            publicKey = settings.ManifestPublicKeyPem;
            if (publicKey is null) Log.Warning("No ManifestPublicKey is set: no manifest of the resource host will be accepted");
        }

        LauncherSettings.AnalyticsAppId = settings.AnalyticsAppId;
        PackageRegistry.Settings.ManifestPublicKeyPem = publicKey;
        BuiltinAssemblies.LoadAll(typeof(BootSession).Assembly);
        if (App.IsEditor) LoadEditorGameCode();
        return new BootSession(server, eventsFile);
    }

    private static Task<ResourceServer> StartServer(ResourceServerOptions options)
    {
        var starting = Task.Run(async () =>
        {
            try
            {
                var server = await ResourceServer.StartAsync(options).ConfigureAwait(false);
                Log.Info("Embedded resource server: " + server.BaseUrl);
                return server;
            }
            catch (Exception ex)
            {
                // Named here, before the launcher's wait rethrows it, so the run's first error says what failed.
                Log.Error("The embedded resource server did not start: " + ex.Message);
                throw;
            }
        });
        _ = starting.ContinueWith(started => FirstRequest(started.Result.BaseUrl), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();
        return starting;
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
