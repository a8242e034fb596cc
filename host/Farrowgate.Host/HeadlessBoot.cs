using System.Diagnostics;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// The boot without a window: frames until the scenes are open (nothing is asked of the frames after that), the boot
/// fails, a stop signal, or the frame limit.
/// </summary>
public static class HeadlessBoot
{
    public const int DefaultFrameLimit = 3600;
    /// <summary>Frames the failure flow gets to finish its reports (the failure screen, analytics) before the run ends.</summary>
    public const int FramesAfterFailure = 60;
    private const int ErrorTextInSummary = 160;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(HeadlessHost.DefaultDelta);

    /// <summary>The exit code (see <see cref="HostExit"/>) and the outcome in words.</summary>
    public static (int Exit, string Outcome) Run(BootSession session, StopSignals stop, int? frameLimit = null)
    {
        var limit = frameLimit ?? DefaultFrameLimit;
        var watch = session.Watch;
        BootScene.Open(session.BootScene);
        long? failedAt = null;
        var frames = 0L;
        var clock = Stopwatch.StartNew();
        while (frames < limit && !BootWatch.ScenesOpen && !App.QuitRequested)
        {
            _ = watch.GameCodeStarted;
            if (watch.Failure is not null) failedAt ??= frames;
            if (frames - failedAt >= FramesAfterFailure) break;
            // Paced like a window at 60 frames a second, the first at once, so a frame limit means real time for the
            // I/O to finish; work arriving from a background thread starts the next frame at once.
            var due = FrameTime * frames - clock.Elapsed;
            if (due > TimeSpan.Zero) MainThread.WaitForWork(due);
            FrameLoop.RunFrame(HeadlessHost.DefaultDelta);
            frames++;
        }
        return Verdict(watch, stop, frames, limit);
    }

    private static (int, string) Verdict(BootWatch watch, StopSignals stop, long frames, int limit)
    {
        if (stop.Received is { } signal)
        {
            var stopped = $"Headless boot stopped by {signal} after {frames} frames";
            Log.Info(stopped);
            return (HostExit.Stopped, stopped);
        }
        if (watch.Failure is { } failure)
        {
            var summary = "Headless boot failed: " + LogText.Escape(LogText.FirstLine(failure));
            Log.Error(summary);
            return (HostExit.BootFailed, summary);
        }
        if (BootWatch.ScenesOpen)
        {
            Log.Info($"Headless boot completed: scenes open after {frames} frames");
            // No error came before the game code started (that fails the boot): these are the game's own.
            var errors = watch.Errors switch
            {
                0 => "",
                1 => "; 1 error logged after the game code started: " + LogText.Escape(LogText.FirstLine(watch.FirstError!), ErrorTextInSummary),
                var n => $"; {n} errors logged after the game code started, the first: " + LogText.Escape(LogText.FirstLine(watch.FirstError!), ErrorTextInSummary),
            };
            return (HostExit.Completed, "Headless boot completed" + errors);
        }
        if (App.QuitRequested)
        {
            const string quit = "Headless boot failed: the app quit before the scenes opened";
            Log.Error(quit);
            return (HostExit.BootFailed, quit);
        }
        var outOfFrames = $"Headless boot did not open the scenes within {limit} frames";
        Log.Error(outOfFrames);
        return (HostExit.FrameLimit, outOfFrames);
    }
}
