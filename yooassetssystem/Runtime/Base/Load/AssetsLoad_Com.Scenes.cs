/*
 * Opens, activates and unloads scenes for the load component. Both loads pick the package, finish
 * the open operation, turn a failure into an exception, record the handle in the cache and only
 * then pass the scene to the callback. Unloading finds its handle through that cache, so it
 * depends on an earlier load with the same location and package name.
 */
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Tasks;

namespace YooAssetsSystem;

public partial class AssetsLoad_Com
{
    /// <summary>Loads and activates a scene; this form never calls <paramref name="processing"/>.</summary>
    public Scene? LoadScene_Sync(string assetName, SceneLoadMode loadMode = SceneLoadMode.Single, Action<float>? processing = null,
        string pkgName = "", Action<Scene?>? onComplete = null)
    {
        var handle = PackageOf(pkgName).OpenScene(assetName, loadMode, LocalPhysicsMode.None);
        // Activation precedes the status check, so the status tested covers the activation as well
        // as the opening.
        handle.Activate();
        if (handle.Status != OperationStatus.Succeeded) HandleErrToDispose(handle, pkgName, assetName);
        handleCache?.AddHandle(handle, pkgName, assetName);
        var scene = handle.Scene;
        onComplete?.Invoke(scene);
        return scene;
    }

    /// <summary>
    /// A failure, including an unknown package, faults the returned task, and onComplete is then
    /// not called.
    /// </summary>
    public async Task<Scene?> LoadScene_Async(string assetName, SceneLoadMode loadMode = SceneLoadMode.Single, Action<float>? processing = null,
        string pkgName = "", Action<Scene?>? onComplete = null)
    {
        Log.Info(string.Format("LoadScene_Async assetName: {0} loadMode: {1} pkgName: {2}", assetName, loadMode, pkgName));
        // The two branches differ in priority as well as package: 100 for the default package, 0
        // for a named one. Naming the default package explicitly therefore opens the scene with
        // priority 0.
        var handle = string.IsNullOrEmpty(pkgName)
            ? PackageRegistry.Default.OpenSceneAsync(assetName, loadMode, LocalPhysicsMode.None, suspend: false, priority: 100)
            : LoadPackage(pkgName).OpenSceneAsync(assetName, loadMode, LocalPhysicsMode.None, suspend: false, priority: 0);
        // Reports progress once per frame while the handle is unfinished. A handle that is done at
        // once reports nothing, and the last value reported need not be 1, so completion should be
        // taken from onComplete or the task.
        while (!handle.IsDone)
        {
            processing?.Invoke(handle.DownloadStatus.Progress);
            await GameTask.NextFrame();
        }
        handle.Activate();
        if (handle.Status != OperationStatus.Succeeded) HandleErrToDispose(handle, pkgName, assetName);
        handleCache?.AddHandle(handle, pkgName, assetName);
        var scene = handle.Scene;
        onComplete?.Invoke(scene);
        return scene;
    }

    /// <summary>
    /// Unloads a scene loaded through this component, named by its scene name or by the location that loaded it.
    /// The cache entry stays as it was.
    /// </summary>
    public async Task<bool> UnLoadScene_Async(string assetName, string pkgName = "")
    {
        // The lookup uses the location and package name exactly as passed to the load. Without an
        // entry the cache logs an error and the result is false.
        if (GetResHandle(typeof(SceneLoad), pkgName, assetName) is not SceneLoad handle) return false;
        // Guards against unloading another scene: the handle's scene name must equal the argument
        // itself or the name cut from it, so "Assets/UI.scene.json" matches a scene called "UI".
        if (!string.Equals(handle.SceneName, assetName, StringComparison.Ordinal)
            && !string.Equals(handle.SceneName, SceneNameOf(assetName), StringComparison.Ordinal))
            return false;
        await handle.UnloadAsync();
        return true;
    }

    /// <summary>The file name of a location without folder and extension ("UI" for ".../UI.scene.json").</summary>
    internal static string SceneNameOf(string? location)
    {
        if (string.IsNullOrEmpty(location)) return "";
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole text.
        var file = location[(location.LastIndexOf('/') + 1)..];
        // The scene extension is removed as a whole, since GetFileNameWithoutExtension drops just
        // the last part and would turn "UI.scene.json" into "UI.scene".
        return file.EndsWith(Scenes.FileExtension, StringComparison.OrdinalIgnoreCase)
            ? file[..^Scenes.FileExtension.Length]
            : Path.GetFileNameWithoutExtension(file);
    }
}
