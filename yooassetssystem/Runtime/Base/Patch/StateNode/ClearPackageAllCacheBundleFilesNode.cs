using Kiln.Engine;
using Kiln.Packages;

namespace YooAssetsSystem.Patch;

/// <summary>Clears every cached bundle file of the package, then plans the download again.</summary>
public class ClearPackageAllCacheBundleFilesNode : BasePatchNode
{
    public override void OnEnter()
    {
        CachePurgeOperation purge;
        try { purge = PackageRegistry.Find(Owner!.Package)!.PurgeCache(CachePurge.AllBundles); }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            Event.UpdateFailedEvent?.Invoke(GetType().Name + "清理失败");
            return;
        }
        purge.Completed += _ =>
        {
            if (purge.Status == OperationStatus.Succeeded) ChangeTo<CreateDownloadNode>();
            else
            {
                Log.Error(purge.Error);
                Event.UpdateFailedEvent?.Invoke(GetType().Name + "清理失败");
            }
        };
    }
}
