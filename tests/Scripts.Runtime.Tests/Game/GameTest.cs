using ActionSystem;
using Kiln.Audio;
using Kiln.Engine;
using Kiln.HotCode;
using Kiln.Ui;
using LubanSystem;
using Scripts.Runtime.Tests.Boot;
using YooAssetsSystem;

namespace Scripts.Runtime.Tests.Game;

/// <summary>
/// The sample game booted headless against the local server with the package built in, the host's
/// streaming-assets folder in place and the device-less audio output. The game code is loaded from the package,
/// so the tests watch it through the log, the scene and the framework services it created.
/// </summary>
public abstract class GameTest : BootTest
{
    protected GameTest()
    {
        LubanService_Entity.Instance = null;
        CopyStreamingAssets();
    }

    protected void BootGame()
    {
        StartServer();
        InstallBuiltinCopy();
        Boot(() => ScenesOpen && !string.IsNullOrEmpty(Label("RecordLabel")), what: "the game's scenes and record");
    }

    /// <summary>Ends this run and boots again on the same data folders, as a second launch of the app would.</summary>
    protected HeadlessHost Relaunch()
    {
        var (data, streaming, resources) = (App.PersistentDataPath, App.StreamingAssetsPath, App.ResourcesPath);
        Host.Dispose();
        var again = new HeadlessHost(Input);
        App.PersistentDataPath = data;
        App.StreamingAssetsPath = streaming;
        App.ResourcesPath = resources;
        App.IsEditor = false;
        App.ScreenWidth = 540;
        App.ScreenHeight = 1168;
        YAService_Entity.Instance = null;
        LubanService_Entity.Instance = null;
        HotCodeRuntime.ResetSupplements();
        UseResourceHost(Server.BaseUrl);
        Logs.Clear();
        Farrowgate.Host.BootScene.Open();
        return again;
    }

    protected void AssertNoErrors()
    {
        var errors = Logs.Texts(LogLevel.Error);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    protected static string Label(string node) => SceneNode.Find(node)?.GetPart<TextLabel>()?.Text ?? "";

    protected static SceneNode Camera => SceneNode.Find("Camera") ?? throw new InvalidOperationException("No Main camera.");

    /// <summary>The camera controller that is on, by type name.</summary>
    protected static string ActiveController() =>
        Camera.Parts.Where(p => p is ShowcaseOrbitCamera or FreeCameraController or AutoRotateCamera && p.Enabled && !p.IsDestroyed)
            .Select(p => p.GetType().Name).Single();

    /// <summary>Every audio source in the open scenes and among the kept objects.</summary>
    protected static List<AudioSource> AudioSources() =>
        Scenes.Loaded.Append(Scenes.KeepAliveScene).SelectMany(s => s.Roots).SelectMany(n => n.GetPartsInChildren<AudioSource>()).ToList();

    protected static AudioSource? Playing(string clip) => AudioSources().FirstOrDefault(s => s.IsPlaying && s.Clip?.Name == clip);

    /// <summary>
    /// What the event line reads right after the HUD showed each <paramref name="eventId"/> event. The bus calls an
    /// event's handlers in the order they subscribed and the HUD subscribed when it started, so the line is read
    /// before a later event (a showcase item, one every 0.8 s) can take it over.
    /// </summary>
    protected static List<string> EventLineAfter(string eventId)
    {
        var lines = new List<string>();
        EventBusEntity._instance!.Subscribe<EventDataBase>(eventId, _ => lines.Add(Label("EventLabel")));
        return lines;
    }

    /// <summary>Holds <paramref name="key"/> for one frame and lets it go the next.</summary>
    protected void Press(Key key)
    {
        Input.Hold(key);
        Step();
        Input.Release(key);
        Step();
    }

    private static void CopyStreamingAssets()
    {
        var from = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(App.StreamingAssetsPath, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
