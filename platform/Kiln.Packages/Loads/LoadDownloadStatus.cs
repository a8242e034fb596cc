namespace Kiln.Packages;

/// <summary>How much of what a load needs had to be downloaded, and how much has arrived.</summary>
public readonly record struct LoadDownloadStatus(long TotalBytes, long ReceivedBytes, bool IsDone)
{
    /// <summary>From 0 to 1; 1 once done or when nothing needed downloading.</summary>
    public float Progress => IsDone || TotalBytes <= 0 ? (IsDone ? 1f : 0f) : (float)Math.Clamp((double)ReceivedBytes / TotalBytes, 0, 1);
}
