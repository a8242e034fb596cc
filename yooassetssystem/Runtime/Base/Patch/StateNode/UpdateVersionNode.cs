/*
 * Queries the latest version of the package named in Data.package and hands the answer to
 * UpdateManifestNode through the shared record; a failed query is logged and raised, and the flow
 * stays here.
 */
using Kiln.Engine;
using Kiln.Packages;

namespace YooAssetsSystem.Patch;

/// <summary>Asks the remote server for the newest package version.</summary>
public class UpdateVersionNode : BasePatchNode
{
    public override void OnEnter()
    {
        RaiseState("检查资源版本");
        Guarded(() =>
        {
            var query = PackageRegistry.Find(Data.package!)!.FetchLatestVersion(cacheBust: true, timeoutSeconds: 5);
            query.Completed += _ => OnCompleted(query);
        });
    }

    private void OnCompleted(VersionQuery query)
    {
        if (query.Status == OperationStatus.Succeeded)
        {
            Log.Info("找到远端最新版本为: " + query.Version);
            // Stored first, because ChangeTo runs UpdateManifestNode.OnEnter at once and that
            // reads it.
            Data.version = query.Version;
            ChangeTo<UpdateManifestNode>();
        }
        else
        {
            Log.Error(query.Error);
            RaiseFailed();
        }
    }
}
