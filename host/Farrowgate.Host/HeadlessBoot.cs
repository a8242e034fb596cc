using System.Diagnostics;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>The boot without a window: frames until the scenes are open, the boot fails, or the frame limit.</summary>
public static class HeadlessBoot
{
    public const int DefaultFrameLimit = 3600;
    public const int FramesAfterFailure = 60;
    public const int FramesAfterCompletion = 3;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(HeadlessHost.DefaultDelta);

    /// <summary>The exit code (0 completed, 1 failed, 3 the frame limit came first) and the outcome in words.</summary>
    public static (int Exit, string Outcome) Run(BootSession session, int? frameLimit = null)
    {
        var limit = frameLimit ?? DefaultFrameLimit;
        BootScene.Open();
        long? failedAt = null;
        long? completedAt = null;
        var clock = Stopwatch.StartNew();
        for (var frame = 0L; frame < limit; frame++)
        {
            if (BootWatch.ScenesOpen) completedAt ??= frame;
            if (session.Watch.Failure is not null) failedAt ??= frame;
            if (completedAt is { } c && frame - c >= FramesAfterCompletion) break;
            if (failedAt is { } f && frame - f >= FramesAfterFailure) break;
            // Paced like a window at 60 frames a second, so a frame limit means real time for the I/O to finish;
            // work arriving from a background thread starts the next frame at once.
            var due = FrameTime * (frame + 1) - clock.Elapsed;
            if (due > TimeSpan.Zero) MainThread.WaitForWork(due);
            FrameLoop.RunFrame(HeadlessHost.DefaultDelta);
        }
        if (session.Watch.Failure is { } failure)
        {
            var summary = "Headless boot failed: " + LogText.Escape(FirstLine(failure));
            Log.Error(summary);
            return (HostExit.BootFailed, summary);
        }
        if (completedAt is not null)
        {
            Log.Info($"Headless boot completed: scenes open after {completedAt} frames");
            return (HostExit.Completed, "Headless boot completed");
        }
        var outOfFrames = $"Headless boot did not open the scenes within {limit} frames";
        Log.Error(outOfFrames);
        return (HostExit.FrameLimit, outOfFrames);
    }

    private static string FirstLine(string text) => text.Split('\n')[0].TrimEnd('\r');
}
