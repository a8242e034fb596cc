using ComponentSystem;
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Tasks;
using YooAssetsSystem.Patch;

namespace YooAssetsSystem;

/// <summary>
/// The process-wide asset service. Apart from the two scene-object loads and <see cref="DownloadPackage"/> every
/// member hands its call unchanged to the load component of the inner entity.
/// </summary>
public partial class YAService_Entity : EntityPlain
{
    public static YAService_Entity? Instance;

    /// <summary>The inner entity; null in every instance but the first.</summary>
    public YooAssetsSystem_Entity? yooAssetsSystem;

    private AssetsHandleCache_Com handleCache_Com => Inner.GetComponent<AssetsHandleCache_Com>()!;
    private AssetsLoad_Com assetsLoad_Com => Inner.GetComponent<AssetsLoad_Com>()!;

    // A later service has no inner entity: its loads fail with this error instead of a bare null reference
    // (its awaitable loads fault their task with it).
    private YooAssetsSystem_Entity Inner => yooAssetsSystem ?? throw NotTheOwner();

    private static InvalidOperationException NotTheOwner() =>
        new("YAService_Entity 没有加载组件 (只有第一个实例 YAService_Entity.Instance 管理资源包)");

    private bool OwnsPackages => yooAssetsSystem is not null;

    private static Task<T> NotTheOwnerTask<T>() => Task.FromException<T>(NotTheOwner());

    protected override void Awake()
    {
        if (Instance is not null) return;
        Instance = this;
        yooAssetsSystem = new YooAssetsSystem_Entity();
        base.Awake();
    }

    /// <summary>Starts a resource update of the package; the flow keeps itself alive through its callbacks.</summary>
    public async Task DownloadPackage(string packageName, PatchSeveice.PatchConfig config, PatchEvent patchEvent)
    {
        var service = new PatchSeveice(packageName, config);
        service.Event.ChangeStateEvent += patchEvent.ChangeStateEvent;
        service.Event.PatchDoneEvent += patchEvent.PatchDoneEvent;
        service.Event.UpdateFailedEvent += patchEvent.UpdateFailedEvent;
        service.Event.NeedDownloadEvent += patchEvent.NeedDownloadEvent;
        service.Event.DownloadProgressEvent += patchEvent.DownloadProgressEvent;
        service.Event.DownloadSpeedEvent += patchEvent.DownloadSpeedEvent;
        service.Run();
        await Task.CompletedTask;
    }

    /// <summary>Virtual so that a caller can observe or redirect the location checks of its add-ons.</summary>
    public virtual bool CheckLocationValid(string assetName, string pkgName = "", Action<bool>? act = null) =>
        assetsLoad_Com.CheckLocationValid(assetName, pkgName, act);

    public Scene? LoadScene_Sync(string assetName, SceneLoadMode loadMode = SceneLoadMode.Single, Action<float>? processing = null,
        string pkgName = "", Action<Scene?>? onComplete = null) =>
        assetsLoad_Com.LoadScene_Sync(assetName, loadMode, processing, pkgName, onComplete);

    public Task<Scene?> LoadScene_Async(string assetName, SceneLoadMode loadMode = SceneLoadMode.Single, Action<float>? processing = null,
        string pkgName = "", Action<Scene?>? onComplete = null) =>
        OwnsPackages ? assetsLoad_Com.LoadScene_Async(assetName, loadMode, processing, pkgName, onComplete) : NotTheOwnerTask<Scene?>();

    public Task<bool> UnLoadScene_Async(string assetName, string pkgName = "") =>
        OwnsPackages ? assetsLoad_Com.UnLoadScene_Async(assetName, pkgName) : NotTheOwnerTask<bool>();

    public T? LoadAssets_Sync<T>(string assetName, string pkgName = "", Action<T?>? act = null) where T : class =>
        assetsLoad_Com.LoadAssets_Sync(assetName, pkgName, act);

    public Task<T?> LoadAssets_Async<T>(string assetName, string pkgName = "", Action<T?>? act = null) where T : class =>
        OwnsPackages ? assetsLoad_Com.LoadAssets_Async(assetName, pkgName, act) : NotTheOwnerTask<T?>();

    public Task LoadRawFileAsync<T>(string assetName, string pkgName = "") =>
        OwnsPackages ? assetsLoad_Com.LoadRawFileAsync<T>(assetName, pkgName) : NotTheOwnerTask<bool>();

    /// <summary>A new copy of the template under <paramref name="parent"/>; the cache counts the template's handle.</summary>
    public SceneNode? LoadSceneObject_Sync(string assetName, bool active = true, SceneNode? parent = null, string pkgName = "",
        Action<SceneNode?>? act = null)
    {
        var handle = assetsLoad_Com.PackageOf(pkgName).Load<NodeTemplate>(assetName);
        if (handle.Status != OperationStatus.Succeeded) assetsLoad_Com.HandleErrToDispose(handle, pkgName, assetName);
        handleCache_Com.AddHandle(handle, pkgName, assetName);
        var copy = handle.Copy(parent?.Transform);
        copy?.SetActive(active);
        act?.Invoke(copy);
        return copy;
    }

    public async Task<SceneNode?> LoadSceneObject_Async(string assetName, bool active = true, SceneNode? parent = null, string pkgName = "",
        Action<SceneNode?>? act = null)
    {
        var handle = assetsLoad_Com.PackageOf(pkgName).LoadAsync<NodeTemplate>(assetName, 0);
        await AssetsLoad_Com.WaitDone(handle);
        if (handle.Status != OperationStatus.Succeeded) assetsLoad_Com.HandleErrToDispose(handle, pkgName, assetName);
        handleCache_Com.AddHandle(handle, pkgName, assetName);
        var copying = handle.CopyAsync(parent?.Transform, active);
        await AssetsLoad_Com.WaitDone(copying);
        act?.Invoke(copying.Node);
        return copying.Node;
    }
}
