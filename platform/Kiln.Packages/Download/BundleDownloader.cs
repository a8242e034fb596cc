namespace Kiln.Packages;

/// <summary>
/// Downloads the bundles the active manifest needs and the cache lacks, verified against the manifest, with a
/// number of files in parallel and retries per file. Nothing moves before <see cref="Start"/>. Progress, file
/// failures and completion reach the main thread in the update phase. The first file that fails for good ends the
/// downloader as failed (after its <see cref="FileFailed"/> report) and stops the others.
/// </summary>
public sealed class BundleDownloader : PackageOperation
{
    private readonly DownloadJob _job;

    internal BundleDownloader(AssetPackage package, IReadOnlyList<Formats.ManifestBundle> files, int parallel, int retries)
        : base(OperationStatus.None)
    {
        Package = package;
        Files = files.Select(f => f.Name).ToArray();
        TotalCount = files.Count;
        TotalBytes = files.Sum(f => f.Size);
        Parallel = Math.Max(1, parallel);
        Retries = Math.Max(0, retries);
        _job = new DownloadJob(this, package, files);
    }

    public AssetPackage Package { get; }
    public IReadOnlyList<string> Files { get; }
    public int TotalCount { get; }
    public long TotalBytes { get; }
    public int Parallel { get; }
    public int Retries { get; }
    public int FinishedCount { get; internal set; }
    public long FinishedBytes { get; internal set; }
    public bool IsPaused { get; private set; }

    public override float Progress => TotalBytes == 0 ? (IsDone ? 1f : 0f) : (float)FinishedBytes / TotalBytes;

    /// <summary>Called on each progress report; setting it replaces the earlier callback.</summary>
    public Action<DownloadProgress>? ProgressCallback { get; set; }

    /// <summary>Raised once per file that failed after its retries.</summary>
    public event Action<FileFailure>? FileFailed;

    /// <summary>Begins the download; a second call does nothing.</summary>
    public void Start()
    {
        if (Status != OperationStatus.None) return;
        MarkProcessing();
        _job.Begin();
    }

    /// <summary>Files under way finish; no further file starts until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (IsDone) return;
        IsPaused = true;
        _job.SetPaused(true);
    }

    public void Resume()
    {
        if (IsDone) return;
        IsPaused = false;
        _job.SetPaused(false);
    }

    /// <summary>Stops everything and ends the downloader as failed; on a finished downloader it does nothing.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        _job.Stop();
        Fail("The download was cancelled.");
    }

    internal void ReportProgress()
    {
        var callback = ProgressCallback;
        if (callback is null) return;
        var report = new DownloadProgress(TotalCount, FinishedCount, TotalBytes, FinishedBytes);
        PackageDispatch.Safely(() => callback(report));
    }

    internal void ReportFailure(FileFailure failure)
    {
        var handlers = FileFailed;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList().Cast<Action<FileFailure>>()) PackageDispatch.Safely(() => h(failure));
    }

    internal void End(string? error)
    {
        if (error is null) Succeed();
        else Fail(error);
    }
}
