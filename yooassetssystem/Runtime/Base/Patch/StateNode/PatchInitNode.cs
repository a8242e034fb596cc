/*
 * Opens the package that the rest of the flow works on and then enters UpdateVersionNode. OnEnter
 * starts InitPackage without waiting; that method finds or creates the package, opens it with
 * options chosen by play mode, and raises the failure event if opening does not succeed. The
 * package name goes into the shared record, where the version and manifest nodes read it.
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
        Data.package = owner.Package;
        Log.Info("准备 创建资源包 -- " + owner.Package);
        var package = PackageRegistry.Exists(owner.Package) ? PackageRegistry.Find(owner.Package) : null;
        if (package is null)
        {
            Log.Info("创建资源包 -- " + owner.Package);
            package = PackageRegistry.Create(owner.Package);
        }
        if (owner.Config.isDefaultPackage) PackageRegistry.SetDefault(package);
        // A package that is already open skips Open, so OptionsFor is not run and the configured
        // play mode has no effect on it.
        if (package.State == PackageState.Ready)
        {
            ChangeTo<UpdateVersionNode>();
            return;
        }

        var operation = package.Open(OptionsFor(playMode, owner));
        // Polls instead of subscribing to Completed; the method resumes once the operation is
        // done, whether it succeeded or not.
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
                // Logged each time this mode is chosen; it does not stop the flow.
                Log.Error("注意如果微信或抖音需要单独实现，不是请忽略");
                return PackageOpenOptions.ForWeb(RemoteOf(owner));
            default:
                // Only the engine's log hears of it: the flow stays in this node.
                throw new Exception(string.Format("未匹配的热更模式 -- {0}", playMode));
        }
    }

    private static PatchSeveice.RemoteServices RemoteOf(PatchSeveice owner)
    {
        var url = owner.GetHostServerURL();
        return new PatchSeveice.RemoteServices(url, url);
    }
}
