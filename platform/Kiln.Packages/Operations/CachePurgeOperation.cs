namespace Kiln.Packages;

/// <summary>Removing cached bundle files (<see cref="AssetPackage.PurgeCache"/>).</summary>
public sealed class CachePurgeOperation : PackageOperation
{
    public int RemovedFiles { get; internal set; }
}
