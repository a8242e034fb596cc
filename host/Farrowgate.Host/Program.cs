using Kiln.Desktop;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// Boots the game: in the window, or with --headless until the scenes are open. Options: --frames N,
/// --screenshot PATH, --screenshot-frame N; settings as in <see cref="HostSettings"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        HostArguments options;
        HostSettings settings;
        try
        {
            options = HostArguments.Parse(args);
            settings = HostSettings.Load(options.Settings);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(HostArguments.Usage);
            return 2;
        }

        Engine.Boot();
        if (settings.PersistentDataPath is { } data) App.PersistentDataPath = data;
        using var fileLog = new FileLogSink(Path.Combine(App.PersistentDataPath, "logs", "host.log"));
        Log.SetSinks(new ConsoleLogSink(), fileLog);
        Kiln.Tasks.TaskExtensions.ReportUnobservedFaults();
        try
        {
            using var session = BootSession.Start(settings);
            if (options.Headless) return HeadlessBoot.Run(session, options.FrameLimit);
            DesktopRenderers.Add(new SceneRenderer());
            UiRenderer.Install();
            DesktopRenderers.Add(new StatusOverlay());
            DesktopHost.Run(new DesktopOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                FrameLimit = options.FrameLimit,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotPath is null ? null : options.ScreenshotFrame,
            }, () => BootScene.Open());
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
}
