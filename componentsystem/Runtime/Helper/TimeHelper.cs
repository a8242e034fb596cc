/*
 * Subtracts a fixed epoch from the system's UTC clock, so results can step backwards when that
 * clock is adjusted.
 */
namespace ComponentSystem;

/// <summary>Milliseconds and seconds since 1970-01-01T00:00:00 UTC.</summary>
public static class TimeHelper
{
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static long ClientNow() => (DateTime.UtcNow - epoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// Integer division drops the fraction: 1,999 ms after the epoch gives 1.
    /// </summary>
    public static long ClientNowSeconds() => (DateTime.UtcNow - epoch).Ticks / TimeSpan.TicksPerSecond;

    public static long Now() => ClientNow();
}
