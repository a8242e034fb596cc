/*
 * Gets hold of the service's package, opens it with options that depend on the play mode, and
 * passes its name to later nodes through the shared record. A package that is already Ready or
 * opens successfully leads to UpdateVersionNode; a failed opening is logged and raised. OnEnter
 * can return while the opening is still pending, and InitPackage goes on when the operation is
 * done.
 */
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Tasks;

namespace YooAssetsSystem.Patch;

/// <summary>Finds or creates the package and opens it in the configured play mode.</summary>
public class PatchInitNode : BasePatchNode
{
    public override void OnEnter()
    {
        RaiseState("初始化资源包");
        InitPackage().Forget();
    }

    private async Task InitPackage()
    {
        var owner = Owner!;
        var playMode = owner.Config.playMode;
        // UpdateVersionNode and UpdateManifestNode look the package up by this name, so it must be
        // set before the change of state.
        Data.package = owner.Package;
        Log.Info("准备 创建资源包 -- " + owner.Package);
        AssetPackage? package = null;
        Guarded(() =>
        {
            package = PackageRegistry.Exists(owner.Package) ? PackageRegistry.Find(owner.Package) : null;
            if (package is null)
            {
                Log.Info("创建资源包 -- " + owner.Package);
                package = PackageRegistry.Create(owner.Package);
            }
            if (owner.Config.isDefaultPackage) PackageRegistry.SetDefault(package);
        });
        // Guarded has already logged and raised an exception that kept the package from being
        // found or created.
        if (package is null) return;
        if (package.State == PackageState.Ready)
        {
            ChangeTo<UpdateVersionNode>();
            return;
        }
        // Only the engine's log hears of an unknown mode: the flow stays in this node.
        if (playMode is not (PackageMode.EditorSimulation or PackageMode.Offline or PackageMode.Host or PackageMode.Web))
            throw new Exception(string.Format("未匹配的热更模式 -- {0}", playMode));

        OpenOperation? operation = null;
        // The options are built inside Guarded as well, so an editor preparation that throws is
        // reported like an Open that throws.
        Guarded(() => operation = package.Open(OptionsFor(playMode, owner)));
        if (operation is null) return;
        await GameTask.WaitUntil(() => operation.IsDone);
        if (operation.Status == OperationStatus.Succeeded) ChangeTo<UpdateVersionNode>();
        else
        {
            Log.Error(operation.Error ?? "");
            RaiseFailed();
        }
    }

    private static PackageOpenOptions OptionsFor(PackageMode playMode, PatchSeveice owner)
    {
        switch (playMode)
        {
            case PackageMode.EditorSimulation:
                return PackageOpenOptions.ForEditorSimulation(EditorSimulation.Prepare(owner.Package).PackageRoot);
            case PackageMode.Offline:
                return PackageOpenOptions.ForOffline();
            case PackageMode.Host:
                return PackageOpenOptions.ForHost(RemoteOf(owner));
            case PackageMode.Web:
                Log.Error("注意如果微信或抖音需要单独实现，不是请忽略");
                return PackageOpenOptions.ForWeb(RemoteOf(owner));
            // InitPackage lets only the four modes above through; a mode added to its check needs
            // a case here too.
            default:
                throw new ArgumentOutOfRangeException(nameof(playMode), playMode, "checked before");
        }
    }

    private static PatchSeveice.RemoteServices RemoteOf(PatchSeveice owner)
    {
        var url = owner.GetHostServerURL();
        return new PatchSeveice.RemoteServices(url, url);
    }
}
