/*
 * Runs the asset loads behind the service entity. A load checks the requested kind, picks the
 * package, starts the operation, waits for it in the async forms, and ends in a shared Finish
 * method that handles failure, caching and the callback. The sync and async forms share those
 * endings, so a change there reaches both. Cached handles are counted by the sibling cache
 * component, and callers balance their loads through ReleaseAsset or drop everything with
 * ForceReleaseAll.
 */
using ComponentSystem;
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Tasks;

namespace YooAssetsSystem;

/// <summary>
/// Picks the package, runs the typed loads, turns a failed load into an error after disposing its handle, and
/// hands the handles of single-asset, sub-asset and scene loads to the handle cache.
/// </summary>
public partial class AssetsLoad_Com : ComponentWithId
{
    /// <summary>
    /// Looked up through the parent entity on each use. It is null without that parent or its cache
    /// component; loads then still return their assets, but no handle is recorded for a later
    /// release.
    /// </summary>
    private AssetsHandleCache_Com? handleCache => GetParent<YooAssetsSystem_Entity>()?.GetComponent<AssetsHandleCache_Com>();

    /// <summary>The named package; a missing one is an error (the registry logs its own line too).</summary>
    public AssetPackage LoadPackage(string pkgName) =>
        PackageRegistry.Find(pkgName) ?? throw new Exception("获取指定资源包失败 pkgName: " + pkgName);

    /// <summary>Null or "" selects the default package.</summary>
    internal AssetPackage PackageOf(string? pkgName) => string.IsNullOrEmpty(pkgName) ? PackageRegistry.Default : LoadPackage(pkgName);

    /// <summary>
    /// Always throws. The attribute tells the compiler so, and callers rely on it: the lines after
    /// their status check run for succeeded handles only.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public void HandleErrToDispose(PackageLoad handle, string? pkgName, string? assetPath)
    {
        // The error is read before Dispose so that the message does not depend on what a disposed
        // handle still holds.
        var error = handle.Error;
        handle.Dispose();
        throw new Exception("加载资源失败 pkgName: " + pkgName + " -- assetPath: " + assetPath + " -- err: " + error);
    }

    /// <summary>
    /// Returns the first handle stored for the key without raising its count. The cache still owns
    /// it, so a caller must not dispose it.
    /// </summary>
    public PackageLoad? GetResHandle(Type handleType, string? pkgName, string? assetPath) =>
        handleCache?.GetHandle(handleType, pkgName, assetPath);

    /// <summary>
    /// Gives back one load. After two loads of a location the first release lowers the count from 2
    /// to 1 and the second disposes the handle; a third finds nothing and logs the warning. The
    /// package name must be spelled as in the load, because "" and the default package's real name
    /// are different keys.
    /// </summary>
    public void ReleaseAsset(string assetName, string pkgName = "", Type? handleType = null)
    {
        // Without a handle type the single-asset entry is meant; scenes and sub-assets need theirs
        // passed in. Comparing with true makes a missing cache count as a failed release too.
        if (handleCache?.ReleaseHandle(handleType ?? typeof(AssetLoad), pkgName, assetName) != true)
            Log.Warning("释放失败: " + assetName + " 可能未加载或已释放");
    }

    /// <summary>
    /// Ignores the counts, so other users of the location lose their handle as well. Nothing is
    /// logged when no entry matches.
    /// </summary>
    public void ForceReleaseAll(string assetName, string pkgName = "") => handleCache?.ReleaseAll(assetName, pkgName);

    /// <summary>
    /// Asks the package whether it contains the location and loads nothing. An unknown package name
    /// throws instead of giving false.
    /// </summary>
    public bool CheckLocationValid(string assetName, string pkgName = "", Action<bool>? act = null)
    {
        var valid = PackageOf(pkgName).Contains(assetName);
        act?.Invoke(valid);
        return valid;
    }

    public T? LoadAssets_Sync<T>(string assetName, string pkgName = "", Action<T?>? act = null) where T : class
    {
        // Checked first, so an unsupported type is reported as such even when the package name is
        // wrong too.
        AssetKind<T>.Check(pkgName, assetName);
        var handle = PackageOf(pkgName).Load(assetName, typeof(T));
        return Finish(handle, pkgName, assetName, act);
    }

    /// <summary>
    /// Being async, it delivers a refused kind, an unknown package and a failed load through the
    /// task, not at the call.
    /// </summary>
    public async Task<T?> LoadAssets_Async<T>(string assetName, string pkgName = "", Action<T?>? act = null) where T : class
    {
        AssetKind<T>.Check(pkgName, assetName);
        var handle = PackageOf(pkgName).LoadAsync(assetName, typeof(T), 0);
        await WaitDone(handle);
        return Finish(handle, pkgName, assetName, act);
    }

    /// <summary>
    /// The list holds the sub-assets of type T in the handle's order. One call adds one to the
    /// count of the sub-asset key, however many items the list has.
    /// </summary>
    public List<T> LoadSubAssets_Sync<T>(string assetName, string pkgName = "", Action<List<T>>? act = null) where T : class
    {
        AssetKind<T>.Check(pkgName, assetName);
        var handle = PackageOf(pkgName).LoadSubAssets(assetName, typeof(T));
        return FinishSubAssets(handle, pkgName, assetName, act);
    }

    public async Task<List<T>> LoadSubAssets_Async<T>(string assetName, string pkgName = "", Action<List<T>>? act = null) where T : class
    {
        AssetKind<T>.Check(pkgName, assetName);
        var handle = PackageOf(pkgName).LoadSubAssetsAsync(assetName, typeof(T), 0);
        await WaitDone(handle);
        return FinishSubAssets(handle, pkgName, assetName, act);
    }

    /// <summary>Every asset of the kind in the bundle that holds the location; the handle stays with the package.</summary>
    public List<T> LoadAllOneAssets_Sync<T>(string assetPath, string pkgName = "", Action<List<T>>? act = null) where T : class
    {
        // The short check leaves the asset path out of its message.
        AssetKind<T>.CheckShort(pkgName);
        var handle = PackageOf(pkgName).LoadBundleAssets(assetPath, typeof(T));
        return FinishBundleAssets(handle, pkgName, assetPath, act);
    }

    public async Task<List<T>> LoadAllOneAssets_Async<T>(string assetPath, string pkgName = "", Action<List<T>>? act = null) where T : class
    {
        AssetKind<T>.CheckShort(pkgName);
        var handle = PackageOf(pkgName).LoadBundleAssetsAsync(assetPath, typeof(T), 0);
        await WaitDone(handle);
        return FinishBundleAssets(handle, pkgName, assetPath, act);
    }

    /// <summary>Reads a raw file; T serves only the kind check. A failed read faults the task like every other load.</summary>
    public async Task LoadRawFileAsync<T>(string assetName, string pkgName = "")
    {
        // T must pass the kind check although the read does not use it. The method yields no
        // content: awaiting it tells the caller only that the read succeeded.
        AssetKind<T>.Check(pkgName, assetName);
        var handle = PackageOf(pkgName).ReadRawFileAsync(assetName, 0);
        await WaitDone(handle);
        if (handle.Status != OperationStatus.Succeeded) HandleErrToDispose(handle, pkgName, assetName);
    }

    /// <summary>Resumes in the update phase of the first frame in which the handle is done.</summary>
    internal static Task WaitDone(PackageOperation handle) => handle.IsDone ? Task.CompletedTask : GameTask.WaitUntil(() => handle.IsDone);

    private T? Finish<T>(AssetLoad handle, string? pkgName, string assetName, Action<T?>? act) where T : class
    {
        if (handle.Status != OperationStatus.Succeeded) HandleErrToDispose(handle, pkgName, assetName);
        handleCache?.AddHandle(handle, pkgName, assetName);
        // An asset of another type gives null here, not an exception, and the load still counts in
        // the cache, so it must be released like any other.
        var result = handle.Asset as T;
        act?.Invoke(result);
        return result;
    }

    /// <summary>
    /// Caching comes before the callback, so act can already look up or release the handle, and an
    /// exception from act leaves the load counted.
    /// </summary>
    private List<T> FinishSubAssets<T>(SubAssetsLoad handle, string? pkgName, string assetName, Action<List<T>>? act)
    {
        if (handle.Status != OperationStatus.Succeeded) HandleErrToDispose(handle, pkgName, assetName);
        handleCache?.AddHandle(handle, pkgName, assetName);
        var result = handle.ToList<T>();
        act?.Invoke(result);
        return result;
    }

    /// <summary>
    /// Unlike the other two endings it does not cache the handle. OfType skips assets of other
    /// kinds, so a bundle without a match gives an empty list.
    /// </summary>
    private List<T> FinishBundleAssets<T>(BundleAssetsLoad handle, string? pkgName, string assetPath, Action<List<T>>? act)
    {
        if (handle.Status != OperationStatus.Succeeded) HandleErrToDispose(handle, pkgName, assetPath);
        var result = handle.Assets.OfType<T>().ToList();
        act?.Invoke(result);
        return result;
    }
}
