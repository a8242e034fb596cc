namespace Kiln.ResourceServer.Analytics;

/// <summary>
/// What the receiver holds and stores at most, so that held posts or a flood of batches cannot take its memory or
/// its disk. Past each bound it answers with a retry status, which the analytics client retries with its queue kept.
/// </summary>
public sealed class ReceiverLimits
{
    /// <summary>The bodies of all posts being read, together: past it a post gets 503 with Retry-After, unread.</summary>
    public long BytesInFlight { get; init; } = 32L << 20;

    /// <summary>From the first byte asked for to the last one read: a post that has not sent its whole body by then is cut (408).</summary>
    public TimeSpan BodyDeadline { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The events file's size at most: a batch that would grow it past this gets 507 with Retry-After and nothing is appended.</summary>
    public long MaxEventsFileBytes { get; init; } = 1L << 30;

    /// <summary>The seconds a refused client is asked to wait.</summary>
    public int RetryAfterSeconds { get; init; } = 30;
}
