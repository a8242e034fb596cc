namespace Kiln.Packages;

public enum OperationStatus
{
    /// <summary>Created, not started yet (a downloader before <see cref="BundleDownloader.Start"/>).</summary>
    None,
    Processing,
    Succeeded,
    Failed,
}
