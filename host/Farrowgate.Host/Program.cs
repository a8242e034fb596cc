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
        try { options = HostArguments.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(HostArguments.Usage + " (--help lists the settings and exit codes)");
            return HostExit.BadInput;
        }
        if (options.Help)
        {
            Console.WriteLine(HostArguments.HelpText);
            return HostExit.Completed;
        }

        // Read beside the settings and the rest of the start: its parse is the process's first use of JSON.
        var bootScene = BootScene.ReadAsync();
        EarlyFirstUses.Start();
        HostSettings settings;
        string dataFolder;
        try
        {
            settings = HostSettings.Load(options.Settings);
            if (options.ScreenshotPath is { } screenshot) DataFolder.PrepareScreenshotFolder(screenshot);
            dataFolder = DataFolder.Prepare(settings.PersistentDataPath);
        }
        // Not a usage mistake: the reason alone says what to change.
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ex.Message);
            return HostExit.BadInput;
        }

        var profile = StartupProfile.Begin(dataFolder);
        // Before the sample build and the server: a window run without a display has nothing to show them in.
        var noDisplay = options.Headless ? null : DesktopHost.CheckDisplay();
        // Before the engine and the log: the embedded server starts beside them.
        var session = noDisplay is null ? BootSession.Begin(settings, dataFolder, bootScene) : null;
        Engine.Boot();
        App.PersistentDataPath = dataFolder;
        HostLog log;
        try { log = HostLog.Open(dataFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file under '{dataFolder}' cannot be opened: {ex.Message}");
            session?.Dispose();
            Engine.Shutdown();
            return HostExit.BadInput;
        }
        using (log)
        {
            Log.SetSinks(new HostConsoleSink(log.FilePath), log);
            Kiln.Tasks.TaskExtensions.ReportUnobservedFaults();
            UnhandledExceptionEventHandler crashed = (_, e) => Crashed(log, e.ExceptionObject);
            AppDomain.CurrentDomain.UnhandledException += crashed;
            Log.Info($"Data folder: {dataFolder}; log file: {log.FilePath}");
            int exit;
            string outcome;
            (exit, outcome) = session is null ? NoDisplay(noDisplay!) : Run(options, settings, session);
            // The end of every run, however it ended: the layers drop their state and remove this run's temporary files.
            try { Engine.Shutdown(); }
            catch (Exception ex) { Failed("The engine's shutdown failed", ex); }
            log.EndOfRun();
            Log.Info($"Exit code {exit}: {outcome}");
            AppDomain.CurrentDomain.UnhandledException -= crashed;
            profile.Save();
            profile.WaitSaved();
            return exit;
        }
    }

    /// <summary>Runs the boot and ends <paramref name="session"/>, however it ends.</summary>
    private static (int Exit, string Outcome) Run(HostArguments options, HostSettings settings, BootSession session)
    {
        try
        {
            using var _ = session;
            session.Prepare();
            // Handled from the frame loop on: a signal before it (during the sample build) ends the process at once,
            // where a quit posted to a loop that has not started would leave the first signal unanswered.
            using var stop = StopSignals.Install();
            if (options.Headless) return HeadlessBoot.Run(session, stop, options.FrameLimit);
            DesktopRenderers.Add(new SceneRenderer());
            UiRenderer.Install();
            DesktopRenderers.Add(new StatusOverlay());
            var frames = DesktopHost.Run(new DesktopOptions
            {
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                FrameLimit = options.FrameLimit,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotPath is null ? null : options.ScreenshotFrame,
            }, () => BootScene.Open(session.BootScene));
            return stop.Received is { } signal
                ? (HostExit.Stopped, $"stopped by {signal} after {frames} frames")
                : (HostExit.Completed, $"the window closed after {frames} frames");
        }
        catch (DisplayUnavailableException ex)
        {
            return NoDisplay(ex.Message);
        }
        catch (SampleBuildException ex)
        {
            Log.Error(ex.Message);
            return (HostExit.BootFailed, "the boot failed: " + LogText.Escape(LogText.FirstLine(ex.Message)));
        }
        catch (Exception ex)
        {
            return (HostExit.BootFailed, "the boot failed: " + Failed("The boot failed", ex));
        }
    }

    /// <summary>
    /// Logs an exception that nothing else handled: standard output shows its first line, the log file the whole
    /// text (see <see cref="HostConsoleSink"/>). Returns the reason as one line for the closing line.
    /// </summary>
    private static string Failed(string what, Exception ex)
    {
        Log.Error($"{what}: {ex}");
        return LogText.Escape($"{ex.GetType().Name}: {LogText.FirstLine(ex.Message)}");
    }

    /// <summary>
    /// An exception no thread caught ends the process; it still ends as one line, the closing line and a documented
    /// code rather than the runtime's stack trace.
    /// </summary>
    private static void Crashed(HostLog log, object thrown)
    {
        var reason = Failed("The host failed", thrown as Exception ?? new InvalidOperationException(thrown.ToString()));
        log.EndOfRun();
        Log.Info($"Exit code {HostExit.BootFailed}: the host failed: {reason}");
        Environment.Exit(HostExit.BootFailed);
    }

    private static (int, string) NoDisplay(string reason)
    {
        Log.Error(reason);
        return (HostExit.NoDisplay, "no usable display for the window");
    }
}
