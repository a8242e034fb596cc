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

/// <summary>What an analytics client instance needs: the project's app id, where to send, and how.</summary>
public sealed record AnalyticsConfig(string AppId, string ReceiverUrl, AnalyticsMode Mode = AnalyticsMode.Normal)
{
    /// <summary>Events per request.</summary>
    public int BatchSize { get; init; } = 50;

    /// <summary>Real seconds between sends in <see cref="AnalyticsMode.Normal"/>.</summary>
    public float FlushIntervalSeconds { get; init; } = 2f;

    /// <summary>The queue folder; by default a folder per app under the persistent-data folder's "analytics".</summary>
    public string? QueueFolder { get; init; }

    /// <summary>Test hook: accept plain HTTP to hosts other than loopback. Never set in a shipped app.</summary>
    public bool AllowInsecureReceiver { get; init; }

    // The app id and any credentials in the receiver URL must not reach logs, so the record's text leaves them out.
    public override string ToString() => $"AnalyticsConfig {{ ReceiverUrl = {Kiln.Engine.LogText.Redact(ReceiverUrl)}, Mode = {Mode} }}";
}

/// <summary>The events the client can record by itself.</summary>
public enum AutoTrackEvent
{
    /// <summary>"app_install": once, on the first start with a fresh queue folder.</summary>
    AppInstall,
    /// <summary>"app_crash": when an exception goes unhandled in the process.</summary>
    AppCrash,
    /// <summary>"app_start": when switched on.</summary>
    AppStart,
    /// <summary>"app_end": at <see cref="AnalyticsClient.Shutdown"/>, with the session's length.</summary>
    AppEnd,
}
