namespace Kiln.Analytics;

internal enum SendOutcome
{
    /// <summary>The receiver stored the batch.</summary>
    Accepted,
    /// <summary>The receiver refused the batch as malformed; sending it again cannot help.</summary>
    Rejected,
    /// <summary>Offline, time-out or a server error: the batch stays queued.</summary>
    Failed,
}
