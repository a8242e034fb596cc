/*
 * Turns the command line into a finished run and an exit code, in two stages. Main first gets
 * checked options, settings and a data folder, reporting bad input on standard error because no
 * log is open yet. It then boots the engine, opens the log and hands over to Run. Run plays one
 * session, headless or in a window, and turns its failures into an exit code with a one-line
 * outcome, which Main logs before it shuts the engine down.
 */
using Kiln.Desktop;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// Boots the game: in the window, or with --headless until the scenes are open. Exit codes in <see cref="HostExit"/>;
/// options in <see cref="HostArguments"/>, settings in <see cref="HostSettings"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        HostArguments options;
        HostSettings settings;
        string dataFolder;
        try
        {
            options = HostArguments.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(HostArguments.HelpText);
                return HostExit.Completed;
            }
            settings = HostSettings.Load(options.Settings);
            if (options.ScreenshotPath is { } screenshot) DataFolder.PrepareScreenshotFolder(screenshot);
            dataFolder = DataFolder.Prepare(settings.PersistentDataPath);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(HostArguments.Usage + " (--help lists the settings and exit codes)");
            return HostExit.BadInput;
        }

        Engine.Boot();
        // Set before the log opens and Run starts, because the persistent-data table source takes
        // its folder from this property.
        App.PersistentDataPath = dataFolder;
        HostLog log;
        try { log = HostLog.Open(dataFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file under '{dataFolder}' cannot be opened: {ex.Message}");
            // The engine is already booted here, unlike at the bad-input exit above, so this early
            // return has to shut it down itself.
            Engine.Shutdown();
            return HostExit.BadInput;
        }
        using (log)
        {
            Log.SetSinks(new ConsoleLogSink(), log);
            Kiln.Tasks.TaskExtensions.ReportUnobservedFaults();
            Log.Info($"Data folder: {dataFolder}; log file: {log.FilePath}");
            var (exit, outcome) = Run(options, settings);
            log.EndOfRun();
            Log.Info($"Exit code {exit}: {outcome}");
            // Still inside the using block, so the log file stays open while the engine shuts
            // down.
            Engine.Shutdown();
            return exit;
        }
    }

    private static (int Exit, string Outcome) Run(HostArguments options, HostSettings settings)
    {
        // Before the sample build and the server: a window run without a display has nothing to show them in.
        if (!options.Headless && DesktopHost.CheckDisplay() is { } noDisplay) return NoDisplay(noDisplay);
        try
        {
            // Disposed on the way out of the try block, so a matching catch below writes its log
            // lines after the session has ended.
            using var session = BootSession.Start(settings);
            if (options.Headless) return HeadlessBoot.Run(session, options.FrameLimit);
            DesktopRenderers.Add(new SceneRenderer());
            UiRenderer.Install();
            DesktopRenderers.Add(new StatusOverlay());
            // The screenshot frame goes along only with a screenshot path; without one it is null,
            // whatever the options hold.
            var frames = DesktopHost.Run(new DesktopOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                FrameLimit = options.FrameLimit,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotPath is null ? null : options.ScreenshotFrame,
            }, () => BootScene.Open());
            return (HostExit.Completed, $"the window closed after {frames} frames");
        }
        catch (DisplayUnavailableException ex)
        {
            // The display can pass the check above and still prove unavailable later; both cases
            // give the same exit code.
            return NoDisplay(ex.Message);
        }
        catch (SampleBuildException ex)
        {
            Log.Error(ex.Message);
            // The outcome keeps only the first line, so "a\nb" gives "a"; the full message is in
            // the log entry just above.
            return (HostExit.BootFailed, "the boot failed: " + LogText.Escape(ex.Message.Split('\n')[0]));
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return (HostExit.BootFailed, "the boot failed: " + LogText.Escape(ex.Message.Split('\n')[0]));
        }
    }

    private static (int, string) NoDisplay(string reason)
    {
        Log.Error(reason);
        return (HostExit.NoDisplay, "no usable display for the window");
    }
}
