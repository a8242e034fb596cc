/*
 * Returns the flow to CreateDownloadNode once the purge has succeeded; a purge that throws or ends
 * unsuccessfully has its cause logged and the update-failed event raised, and this node stays
 * current.
 */
using Kiln.Engine;
using Kiln.Packages;

namespace YooAssetsSystem.Patch;

/// <summary>Clears every cached bundle file of the package, then plans the download again.</summary>
public class ClearPackageAllCacheBundleFilesNode : BasePatchNode
{
    /// <summary>
    /// Ends the failure text in place of the default wording, after the class name.
    /// </summary>
    private const string Failure = "清理失败";

    public override void OnEnter() => Guarded(() =>
    {
        var purge = PackageRegistry.Find(Owner!.Package)!.PurgeCache(CachePurge.AllBundles);
        purge.Completed += _ =>
        {
            if (purge.Status == OperationStatus.Succeeded) ChangeTo<CreateDownloadNode>();
            else
            {
                Log.Error(purge.Error);
                RaiseFailed(Failure);
            }
        };
    }, Failure);
}
