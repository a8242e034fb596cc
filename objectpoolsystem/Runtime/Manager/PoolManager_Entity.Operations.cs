/*
 * Forwards get, release and clear calls to the pool registered for an element type and key. Keyed
 * calls resolve their pool through RequirePool, which throws when none is registered, and a null
 * key means the default one. Single releases without a key instead search the pools of T for the
 * one that handed the object out.
 */
using Kiln.Engine;

namespace VornFramework.ObjectPool;

public partial class PoolManager_Entity
{
    public T Get_Sync<T>() => RequirePool<T>(DefaultKey).Get_Sync();

    public T Get_Sync<T>(string? key) => RequirePool<T>(key).Get_Sync();

    public Task<T> Get_Async<T>(CancellationToken cancellationToken = default) => Get_Async<T>(DefaultKey, cancellationToken);

    /// <summary>
    /// Being async, this reports a missing pool through the returned task, not at the call itself.
    /// </summary>
    public async Task<T> Get_Async<T>(string? key, CancellationToken cancellationToken = default) =>
        await RequirePool<T>(key).Get_Async(cancellationToken);

    /// <summary>Releases into the key's pool; an object that pool did not hand out is logged and ignored.</summary>
    public void Release_Sync<T>(string? key, T obj)
    {
        // Null returns before the lookup, so it is ignored even when the key has no pool.
        if (obj is null) return;
        var pool = RequirePool<T>(key);
        // Checked here so that a mismatch is logged as an error naming the key; the pool itself
        // would only log it as information.
        if (pool.IsObjectInActivePool(obj)) pool.Release_Sync(obj);
        else LogNotInKeyedPool(key, obj, pool);
    }

    public async Task Release_Async<T>(string? key, T obj, CancellationToken cancellationToken = default)
    {
        if (obj is null) return;
        var pool = RequirePool<T>(key);
        if (pool.IsObjectInActivePool(obj)) await pool.Release_Async(obj, cancellationToken);
        else LogNotInKeyedPool(key, obj, pool);
    }

    /// <summary>Releases into whichever pool of T handed the object out.</summary>
    public void Release_Sync<T>(T obj)
    {
        if (obj is null) return;
        // An object got under key "a" goes back to "a" without the caller naming it. After one
        // release no pool lists it as handed out, so a second release ends in the error log.
        if (TryFindPoolForObject(obj, out var pool)) pool.Release_Sync(obj);
        else Log.Error("对象 " + typeof(T).Name + " 不在活跃池中,本次释放无效");
    }

    public async Task Release_Async<T>(T obj, CancellationToken cancellationToken = default)
    {
        if (obj is null) return;
        if (TryFindPoolForObject(obj, out var pool)) await pool.Release_Async(obj, cancellationToken);
        else Log.Error("对象 " + typeof(T).Name + " 不在活跃池中，释放无效");
    }

    /// <summary>
    /// The last value is true when the object already lies idle in this pool, as after a double
    /// release.
    /// </summary>
    private static void LogNotInKeyedPool<T>(string? key, T obj, IObjectPool<T> pool) =>
        Log.Error(string.Format("对象 {0} 不在{1}关键字的活跃池中,是否已在静态池中{2},本次释放无效", typeof(T).Name, key ?? "", pool.IsObjectInPool(obj)));

    public T[] GetRange_Sync<T>(int count) => RequirePool<T>(DefaultKey).GetRange_Sync(count);

    public T[] GetRange_Sync<T>(string? key, int count) => RequirePool<T>(key).GetRange_Sync(count);

    /// <summary>
    /// No search happens here: objects handed out by another pool of T are logged and ignored by
    /// the default pool.
    /// </summary>
    public void ReleaseRange_Sync<T>(List<T>? objects) => RequirePool<T>(DefaultKey).ReleaseRange_Sync(objects);

    public void ReleaseRange_Sync<T>(string? key, List<T>? objects) => RequirePool<T>(key).ReleaseRange_Sync(objects);

    public Task<T[]> GetRange_Async<T>(int count) => GetRange_Async<T>(DefaultKey, count);

    public async Task<T[]> GetRange_Async<T>(string? key, int count) => await RequirePool<T>(key).GetRange_Async(count);

    public Task ReleaseRange_Async<T>(List<T>? objects) => ReleaseRange_Async(DefaultKey, objects);

    public async Task ReleaseRange_Async<T>(string? key, List<T>? objects) => await RequirePool<T>(key).ReleaseRange_Async(objects);

    public void ClearPool_Sync<T>() => RequirePool<T>(DefaultKey).Clear_Sync();

    public void ClearPool_Sync<T>(string? key) => RequirePool<T>(key).Clear_Sync();

    public Task ClearPool_Async<T>(CancellationToken cancellationToken = default) => ClearPool_Async<T>(DefaultKey, cancellationToken);

    public async Task ClearPool_Async<T>(string? key, CancellationToken cancellationToken = default) =>
        await RequirePool<T>(key).Clear_Async(cancellationToken);

    /// <summary>Clears every pool in registration order; a failing clear stops here and reaches the caller.</summary>
    public void ClearAll_Sync()
    {
        // AllPools returns a copy, so a pool registered by a destroy callback does not break the
        // loop, and is not cleared by it. Cleared pools stay registered and usable.
        foreach (var pool in AllPools())
            if (pool is IClearablePool clearable) clearable.Clear_Sync();
    }

    /// <summary>Clears every pool, one after the other.</summary>
    public async Task ClearAll_Async(CancellationToken cancellationToken = default)
    {
        // If one clear fails or is cancelled, the pools after it keep their objects.
        foreach (var pool in AllPools())
            if (pool is IClearablePool clearable) await clearable.Clear_Async(cancellationToken);
    }
}
