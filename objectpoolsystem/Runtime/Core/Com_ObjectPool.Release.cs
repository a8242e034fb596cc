using Kiln.Engine;
using Kiln.Tasks;

namespace VornFramework.ObjectPool;

public partial class Com_ObjectPool<T>
{
    public void Release_Sync(object? obj) => ReleaseInternal_Sync(AsElement(obj));

    public async Task Release_Async(object? obj, CancellationToken cancellationToken = default) =>
        await ReleaseInternal_Async(AsElement(obj), cancellationToken);

    /// <summary>
    /// Recycles a handed-out object into the idle queue; anything else is logged and ignored. The object leaves
    /// the handed-out set before its recycle step and goes back if the step fails: a second release of it while
    /// an awaitable recycle runs is then refused instead of queueing it twice, and a clear meanwhile skips it.
    /// </summary>
    private void ReleaseInternal_Sync(T obj)
    {
        if (!_activeObjects.Remove(obj))
        {
            Log.Info("ReleaseInternal_Sync 尝试释放非活跃对象: " + obj);
            return;
        }
        if (_recycleSync) RecycleOrKeep(obj);
        BackToIdle(obj);
    }

    /// <summary>The recycle step; when it fails the object stays handed out.</summary>
    private void RecycleOrKeep(T obj)
    {
        try
        {
            _creationPolicy.Recycle_Sync(obj);
        }
        catch
        {
            _activeObjects.Add(obj);
            throw;
        }
    }

    private async Task ReleaseInternal_Async(T obj, CancellationToken cancellationToken)
    {
        if (!_activeObjects.Remove(obj))
        {
            Log.Info("ReleaseInternal_Async 尝试释放非活跃对象: " + obj);
            return;
        }
        try
        {
            await _creationPolicy.Recycle_Async(obj, cancellationToken);
        }
        catch
        {
            _activeObjects.Add(obj);
            throw;
        }
        BackToIdle(obj);
    }

    private void BackToIdle(T obj)
    {
        EnqueueIdle(obj);
        OnObjectReleased?.Invoke(obj);
    }

    public void ReleaseRange_Sync(List<T>? objects)
    {
        if (objects is null) return;
        foreach (var obj in objects) ReleaseInternal_Sync(obj);
    }

    public async Task ReleaseRange_Async(List<T>? objects, CancellationToken cancellationToken = default)
    {
        if (objects is null) return;
        if (!GameTask.IsMainThread) await GameTask.SwitchToMainThread(cancellationToken);
        foreach (var obj in objects) await ReleaseInternal_Async(obj, cancellationToken);
    }
}
