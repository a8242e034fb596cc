namespace Kiln.Analytics;

public enum AnalyticsMode
{
    /// <summary>Events are batched, queued on disk and sent every few seconds.</summary>
    Normal,
    /// <summary>Events are sent at the next frame and every send is logged.</summary>
    Debug,
    /// <summary>Like <see cref="Debug"/>, but the receiver only checks the events and stores none.</summary>
    DebugOnly,
}
