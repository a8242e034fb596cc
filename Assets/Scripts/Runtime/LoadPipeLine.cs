/*
 * Brings the game's hot-update code into the process and opens its scenes. Root calls StartLoad
 * once the loading bar reports completion and hot-update code is on. Metadata files load together,
 * while the steps around them run strictly one after another. A step that throws ends the run, so
 * later scenes stay unopened.
 */
using Kiln.Engine;
using Kiln.HotCode;
using YooAssetsSystem;

/// <summary>
/// After a successful update with hot-update code on: registers the metadata supplements, loads the game's code
/// assembly out of the package, then opens the scenes `UI` (replacing the boot scene) and `Main` (added).
/// </summary>
public class LoadPipeLine
{
    public const string HotUpdateDllFolder = "Assets/ArtsHot/TextAssets/HotUpdateDlls/";
    public const string HotUpdateAssemblyName = "ScriptsHot.Runtime";
    public const string HotUpdateDllPath = HotUpdateDllFolder + HotUpdateAssemblyName + ".dll.bytes";
    public const string SceneFolder = "Assets/ArtsHot/Scenes/";

    public static string ScenePath(string sceneName) => SceneFolder + sceneName + Scenes.FileExtension;

    private static YAService_Entity Assets =>
        YAService_Entity.Instance ?? throw new InvalidOperationException("The asset service does not exist.");

    /// <summary>
    /// The order matters: supplements are registered before the code assembly loads, and both come
    /// before scenes that may use its types.
    /// </summary>
    public async Task StartLoad()
    {
        await LoadMetaData();
        await LoadHotUpdateDll();
        await Assets.LoadScene_Async(ScenePath("UI"), SceneLoadMode.Single, null, "", null);
        await Assets.LoadScene_Async(ScenePath("Main"), SceneLoadMode.Additive, null, "", null);
    }

    private async Task LoadMetaData()
    {
        Log.Info("开始加载元数据");
        var tasks = new List<Task>();
        // Every load starts here before one is awaited, so registration order follows load
        // completion, not the list.
        foreach (var entry in AOTGenericReferences.PatchedAOTAssemblyList.ToArray()) tasks.Add(AddMetaData(entry));
        await FirstFailureOrAll(tasks);
    }

    private async Task AddMetaData(string aotDllName)
    {
        // "System.Linq.dll" becomes
        // "Assets/ArtsHot/TextAssets/HotUpdateDlls/System.Linq.dll.bytes".
        var location = HotUpdateDllFolder + aotDllName + ".bytes";
        var asset = await Assets.LoadTextAsset_Async(location, "", null)
            ?? throw new InvalidOperationException("No text asset at " + location);
        // The returned code is only logged, so a refused supplement does not stop the load,
        // whereas a missing asset throws.
        var ret = HotCodeRuntime.RegisterSupplement(asset.Bytes, SupplementMode.Superset);
        Log.Info(string.Format("LoadMetadataForAOTAssembly:{0}. ret:{1}", aotDllName, ret));
    }

    private async Task LoadHotUpdateDll()
    {
        Log.Info("开始加载热更DLL");
        Log.Info("开始加载热更程序集");
        // The editor must already have the assembly loaded; nothing is read from the package here.
        if (App.IsEditor)
        {
            _ = HotCodeRuntime.FindLoadedAssembly(HotUpdateAssemblyName)
                ?? throw new InvalidOperationException($"The code assembly {HotUpdateAssemblyName} is not loaded.");
            return;
        }
        var asset = await Assets.LoadTextAsset_Async(HotUpdateDllPath, "", null)
            ?? throw new InvalidOperationException("No text asset at " + HotUpdateDllPath);
        HotCodeRuntime.LoadAssembly(asset.Bytes);
        Log.Info("加载热更程序集完成");
    }

    /// <summary>Completes when all have; fails as soon as one fails, with its failure, leaving the others running.</summary>
    private static Task FirstFailureOrAll(IReadOnlyList<Task> tasks)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.None);
        var remaining = tasks.Count;
        // With no tasks, no continuation would ever complete the result.
        if (remaining == 0) done.SetResult();
        foreach (var task in tasks)
            task.ContinueWith(t =>
            {
                // Passing the inner exceptions lets an await rethrow the original error, not a
                // nested aggregate. The Try variants tolerate a result that is already settled.
                // Failed tasks never decrement, so one failure among 17 keeps the counter at 1 or
                // more.
                if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
                else if (t.IsCanceled) done.TrySetCanceled();
                else if (Interlocked.Decrement(ref remaining) == 0) done.TrySetResult();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }
}
