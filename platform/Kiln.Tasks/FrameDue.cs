using Kiln.Engine;

namespace Kiln.Tasks;

/// <summary>When a frame-clock wait is due: after some game time (scaled or not) or after a number of frames.</summary>
internal readonly struct FrameDue
{
    // Frame times are single precision: ten frames of 0.01 s must still finish a 100 ms wait.
    private const double DueTolerance = 1e-6;

    private readonly double _time;
    private readonly long _frame;
    private readonly bool _scaled;
    private readonly bool _byTime;

    private FrameDue(double time, long frame, bool scaled, bool byTime)
    {
        _time = time;
        _frame = frame;
        _scaled = scaled;
        _byTime = byTime;
    }

    /// <summary>Due <paramref name="seconds"/> of game time from now, and never in the current frame.</summary>
    public static FrameDue After(double seconds, bool scaled) =>
        new(Now(scaled) + Math.Max(0, seconds), GameTime.FrameCount, scaled, byTime: true);

    /// <summary>Due in the update phase <paramref name="frames"/> frames from now.</summary>
    public static FrameDue AfterFrames(int frames) => new(0, GameTime.FrameCount + frames, scaled: false, byTime: false);

    public bool IsDue() => _byTime
        ? GameTime.FrameCount > _frame && Now(_scaled) >= _time - DueTolerance
        : GameTime.FrameCount >= _frame;

    private static double Now(bool scaled) => scaled ? GameTime.ScaledTime : GameTime.UnscaledTime;
}
