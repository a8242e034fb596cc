using Kiln.Desktop;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// Opens the game window (or runs headless with --headless) on the built-in boot scene.
/// Options: --frames N (stop after N frames), --screenshot PATH and --screenshot-frame N (default 30).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        HostArguments options;
        try { options = HostArguments.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(HostArguments.Usage);
            return 2;
        }

        Engine.Boot();
        Log.SetSinks(new ConsoleLogSink(), new FileLogSink(Path.Combine(App.PersistentDataPath, "logs", "host.log")));
        try
        {
            if (options.Headless)
            {
                OpenBootScene();
                var frames = options.FrameLimit ?? 60;
                for (var i = 0; i < frames && !App.QuitRequested; i++) FrameLoop.RunFrame(HeadlessHost.DefaultDelta);
                Log.Info($"Headless run finished after {GameTime.FrameCount} frames.");
                return 0;
            }
            DesktopRenderers.Add(new SceneRenderer());
            DesktopRenderers.Add(new StatusOverlay());
            DesktopHost.Run(new DesktopOptions
            {
                FrameLimit = options.FrameLimit,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotPath is null ? null : options.ScreenshotFrame,
            }, OpenBootScene);
            return 0;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return 1;
        }
        finally
        {
            Engine.Shutdown();
        }
    }

    private static void OpenBootScene()
    {
        var scene = Scenes.CreateEmpty("Boot");
        Scenes.SetActive(scene);
        Log.Info("Boot scene opened.");
    }
}
