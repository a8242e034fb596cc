namespace Kiln.Analytics;

/// <summary>What an analytics client instance needs: the project's app id, where to send, and how.</summary>
public sealed record AnalyticsConfig(string AppId, string ReceiverUrl, AnalyticsMode Mode = AnalyticsMode.Normal)
{
    /// <summary>Events per request.</summary>
    public int BatchSize { get; init; } = 50;

    /// <summary>Real seconds between sends in <see cref="AnalyticsMode.Normal"/>.</summary>
    public float FlushIntervalSeconds { get; init; } = 2f;

    /// <summary>The queue folder; by default a folder per app under the persistent-data folder's "analytics".</summary>
    public string? QueueFolder { get; init; }

    // The app id and any credentials in the receiver URL must not reach logs, so the record's text leaves them out.
    public override string ToString() => $"AnalyticsConfig {{ ReceiverUrl = {Kiln.Engine.LogText.Redact(ReceiverUrl)}, Mode = {Mode} }}";
}
