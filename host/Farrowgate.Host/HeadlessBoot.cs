using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>The boot without a window: frames until the scenes are open, the boot fails, or the frame limit.</summary>
public static class HeadlessBoot
{
    public const int DefaultFrameLimit = 3600;
    public const int FramesAfterFailure = 60;
    public const int FramesAfterCompletion = 3;
    private const int UnpacedFrames = 200;

    /// <summary>0 for a completed boot, 1 for a failed one, 3 when the frame limit came first.</summary>
    public static int Run(BootSession session, int? frameLimit = null)
    {
        var limit = frameLimit ?? DefaultFrameLimit;
        BootScene.Open();
        long? failedAt = null;
        long? completedAt = null;
        for (var frame = 0L; frame < limit; frame++)
        {
            if (BootWatch.ScenesOpen) completedAt ??= frame;
            if (session.Watch.FirstError is not null) failedAt ??= frame;
            if (completedAt is { } c && frame - c >= FramesAfterCompletion) break;
            if (failedAt is { } f && frame - f >= FramesAfterFailure) break;
            // Let background I/O finish in real time while the frame clock still advances by frames.
            if (frame >= UnpacedFrames) MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            FrameLoop.RunFrame(HeadlessHost.DefaultDelta);
        }
        if (session.Watch.FirstError is { } error)
        {
            Log.Error("Headless boot failed: " + FirstLine(error));
            return 1;
        }
        if (completedAt is not null)
        {
            Log.Info($"Headless boot completed: scenes open after {completedAt} frames");
            return 0;
        }
        Log.Error($"Headless boot did not open the scenes within {limit} frames");
        return 3;
    }

    private static string FirstLine(string text) => text.Split('\n')[0].TrimEnd('\r');
}
