using System.Net;
using System.Net.Sockets;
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
/// read run on other threads beside them. <see cref="Prepare"/> follows once the engine and the log are up.
/// </summary>
public sealed class BootSession : IDisposable
{
    private const int ListenBacklog = 512;

    /// <summary>How long the session's end waits for a server start still under way: far past any start seen.</summary>
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(30);

    private readonly HostSettings _settings;
    private readonly string _work;
    private readonly Task<ResourceServer>? _server;
    private readonly Task<string>? _serverUrl;
    private readonly Task<SceneFile> _bootScene;

    private BootSession(HostSettings settings, string work, Task<ResourceServer>? server, Task<string>? serverUrl, Task<SceneFile> bootScene)
    {
        _settings = settings;
        _work = work;
        _server = server;
        _serverUrl = serverUrl;
        _bootScene = bootScene;
        AnalyticsEventsFile = settings.UsesEmbeddedServer ? EventsFile(work) : null;
    }

    private static string EventsFile(string work) => Path.Combine(work, "analytics", "events.jsonl");

    /// <summary>Where the embedded server's receiver stores analytics events.</summary>
    public string? AnalyticsEventsFile { get; }

    public BootWatch Watch { get; } = new();

    /// <summary>The boot scene's file, read once for the sample build's remote folder and the scene's opening.</summary>
    public SceneFile BootScene => _bootScene.GetAwaiter().GetResult();

    /// <summary>Starts the embedded server when the default host is in use; <paramref name="bootScene"/> is being read.</summary>
    public static BootSession Begin(HostSettings settings, string dataFolder, Task<SceneFile> bootScene)
    {
        var work = Path.Combine(dataFolder, "SampleServer");
        if (!settings.UsesEmbeddedServer) return new BootSession(settings, work, null, null, bootScene);
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = Task.Run(() =>
        {
            string root;
            Socket socket;
            // Whatever fails before the address is known fails the address too: the boot waits on it.
            try
            {
                root = Directory.CreateDirectory(SamplePackage.SiteFolder(work)).FullName;
                socket = Listen();
            }
            catch (Exception ex)
            {
                url.SetException(ex);
                throw;
            }
            // Its address is known once it listens, its start ends later: the boot goes on meanwhile, and a request
            // sent before the start has ended waits in the socket's backlog.
            var address = "http://" + socket.LocalEndPoint;
            url.SetResult(address);
            _ = Task.Run(() => FirstRequest(address));
            return ResourceServer.StartAsync(new ResourceServerOptions
            {
                Root = root,
                ListenSocket = socket,
                AnalyticsEventsFile = EventsFile(work),
                AnalyticsAppId = settings.AnalyticsAppId,
            });
        });
        return new BootSession(settings, work, server, url.Task, bootScene);
    }

    private static Socket Listen()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(ListenBacklog);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Applies the settings, checks the sample build and hands the launcher its addresses. Call after
    /// <see cref="Engine.Boot"/> with the log's sinks in place; what fails here stops the server with the session.
    /// </summary>
    public void Prepare()
    {
        Log.AddSink(Watch);
        if (_server is not null) Announce(_server);
        App.IsEditor = _settings.Editor;
        App.ScreenWidth = _settings.WindowWidth;
        App.ScreenHeight = _settings.WindowHeight;
        Log.Info("Settings: " + _settings);

        // Checked on another thread while the assemblies load and the server's socket is bound; the boot scene opens
        // only once the build is known to be current.
        var build = _server is null ? null : Task.Run(() => SamplePackage.EnsureBuilt(_work, Host.BootScene.RemoteFolder(BootScene)));
        string? publicKey;
        try
        {
            BuiltinAssemblies.LoadAll(typeof(BootSession).Assembly);
            var resourceHost = _serverUrl?.GetAwaiter().GetResult() ?? _settings.ResourceHost!.TrimEnd('/');
            LauncherSettings.ResourceHost = resourceHost;
            LauncherSettings.AnalyticsReceiverUrl = _settings.AnalyticsReceiverUrl ?? resourceHost + AnalyticsReceiver.DefaultRoute;
            if (build is not null)
                publicKey = _settings.ManifestPublicKeyPem ?? build.GetAwaiter().GetResult().PublicKeyPem;
            else
            {
                publicKey = _settings.ManifestPublicKeyPem;
                if (publicKey is null) Log.Warning("No ManifestPublicKey is set: no manifest of the resource host will be accepted");
            }
        }
        catch when (build is { IsCompleted: false })
        {
            // The build still writes under the work folder: the session ends after it, and the first failure is the one told.
            try { build.Wait(); }
            catch (AggregateException) { }
            throw;
        }

        LauncherSettings.AnalyticsAppId = _settings.AnalyticsAppId;
        PackageRegistry.Settings.ManifestPublicKeyPem = publicKey;
        if (App.IsEditor) LoadEditorGameCode();
    }

    /// <summary>The server's start as the log tells it, once the log is open: its address, or why it did not start.</summary>
    private static void Announce(Task<ResourceServer> starting) =>
        starting.ContinueWith(started =>
        {
            if (started.Exception?.GetBaseException() is { } failed) Log.Error("The embedded resource server did not start: " + failed.Message);
            else Log.Info("Embedded resource server: " + started.Result.BaseUrl);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>
    /// One request as the server starts, answered once the start ends: the HTTP stack's first-use costs, on both ends
    /// in this process, are paid there instead of inside the update's version check a few frames later.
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

    /// <summary>Stops the server once its start has ended; a start that failed, or never ended, has nothing to stop.</summary>
    private static void Stop(Task<ResourceServer> starting)
    {
        try { starting.Wait(StartBound); }
        catch (AggregateException) { }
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
