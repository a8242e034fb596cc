namespace Kiln.Packages;

/// <summary>
/// The handle of one load from a package: status, error, done flag, download status, and dispose, which gives the
/// loaded content back to the package (it is unloaded by <see cref="AssetPackage.ReleaseUnused"/> once nothing else
/// refers to it). A synchronous load is done when it returns.
/// </summary>
public abstract class PackageLoad : PackageOperation, IDisposable
{
    private protected PackageLoad(AssetPackage package, string location)
    {
        Package = package;
        Location = location;
    }

    public AssetPackage Package { get; }
    public string Location { get; }

    /// <summary>The asset kind asked for (null for raw files and scenes).</summary>
    public Type? Kind { get; private protected init; }

    public bool IsDisposed { get; private set; }

    public LoadDownloadStatus DownloadStatus => new(DownloadTotal, DownloadReceived, IsDone);
    internal long DownloadTotal;
    internal long DownloadReceived;

    public override float Progress => DownloadStatus.Progress;

    /// <summary>Releases what the load holds; a second call does nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (!IsDone) Fail("The load was disposed before it finished.");
        Package.Content.Release(this);
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    private protected virtual void OnDisposed() { }

    /// <summary>The bundle and the assets this load keeps referenced until disposed.</summary>
    internal readonly List<string> HeldBundles = new();
    internal readonly List<(string File, Type Kind)> HeldAssets = new();

    internal void Complete(string? error)
    {
        if (IsDisposed) return;
        if (error is null) Succeed();
        else Fail(error);
    }
}
