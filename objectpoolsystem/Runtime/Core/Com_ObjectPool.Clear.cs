using Kiln.Tasks;

namespace VornFramework.ObjectPool;

public partial class Com_ObjectPool<T>
{
    /// <summary>
    /// Destroys the handed-out objects and forgets the idle ones without destroying them (their scene objects
    /// stay under the pool's). Each destroyed object leaves the handed-out set at once, so a clear that fails
    /// part-way and is run again destroys nothing twice.
    /// </summary>
    public void Clear_Sync() => ClearInternal_Sync();

    public async Task Clear_Async(CancellationToken cancellationToken = default)
    {
        if (!GameTask.IsMainThread) await GameTask.SwitchToMainThread(cancellationToken);
        await ClearInternal_Async(cancellationToken);
    }

    private void ClearInternal_Sync()
    {
        foreach (var obj in _activeObjects.ToList())
        {
            _creationPolicy.Destroy_Sync(obj);
            Forget(obj);
        }
        ForgetAll();
    }

    private async Task ClearInternal_Async(CancellationToken cancellationToken)
    {
        foreach (var obj in _activeObjects.ToList())
        {
            await _creationPolicy.Destroy_Async(obj, cancellationToken);
            Forget(obj);
        }
        ForgetAll();
    }

    private void Forget(T destroyed)
    {
        _activeObjects.Remove(destroyed);
        OnObjectDestroyed?.Invoke(destroyed);
    }

    private void ForgetAll()
    {
        _poolQueues.Clear();
        _cachedQueueCount = 0;
        _activeObjects.Clear();
    }
}
