using System.Diagnostics;

namespace Kiln.Engine;

/// <summary>
/// The frame clock. Values change once per frame, in the time phase; everything the game reads
/// inside a frame sees the same figures.
/// </summary>
public static class GameTime
{
    private static float _timeScale = 1f;
    private static readonly Stopwatch RealClock = Stopwatch.StartNew();
    private static Func<double>? _realtimeOverride;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time in seconds since play started.</summary>
    public static float Time => (float)ScaledTime;

    /// <summary>Scaled game time in seconds since play started, in double precision.</summary>
    public static double ScaledTime { get; private set; }

    /// <summary>Unscaled game time in seconds since play started.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Frames begun since start-up; 0 before the first frame.</summary>
    public static long FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Real seconds since start-up, from the wall-independent clock (or the injected one).</summary>
    public static float RealtimeSinceStartup => (float)(_realtimeOverride?.Invoke() ?? RealClock.Elapsed.TotalSeconds);

    /// <summary>Replaces the real-time clock (tests); null restores the real one.</summary>
    public static void SetRealtimeClock(Func<double>? clock) => _realtimeOverride = clock;

    /// <summary>Unscaled seconds the next frame may last at most, so a stall does not become a huge step.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Advance(float unscaledDelta)
    {
        var dt = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * _timeScale;
        UnscaledTime += dt;
        ScaledTime += DeltaTime;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        ScaledTime = UnscaledTime = 0;
        FrameCount = 0;
        _realtimeOverride = null;
        RealClock.Restart();
        MaximumDeltaTime = 1f / 3f;
    }
}
