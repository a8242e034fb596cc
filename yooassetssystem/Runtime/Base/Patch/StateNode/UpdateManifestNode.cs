/*
 * Switches the package to the version that UpdateVersionNode stored, so Data.package and
 * Data.version must both be set on entry. Success leads to CreateDownloadNode; a failed switch is
 * logged and raised, and the node stays current.
 */
using Kiln.Engine;
using Kiln.Packages;

namespace YooAssetsSystem.Patch;

/// <summary>Makes the found version's manifest the package's active one.</summary>
public class UpdateManifestNode : BasePatchNode
{
    public override void OnEnter()
    {
        RaiseState("更新资源清单");
        Guarded(() =>
        {
            var update = PackageRegistry.Find(Data.package!)!.SwitchToVersion(Data.version!, timeoutSeconds: 60);
            update.Completed += _ => OnCompleted(update);
        });
    }

    private void OnCompleted(ManifestSwitch update)
    {
        if (update.Status == OperationStatus.Succeeded) ChangeTo<CreateDownloadNode>();
        else
        {
            Log.Error(update.Error);
            RaiseFailed();
        }
    }
}
