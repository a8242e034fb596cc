/*
 * Carries an object through create, activate, recycle and destroy, each step in a synchronous and
 * an asynchronous form. Each step pairs an optional configured function with the object's own
 * callback, and the callbacks are the synchronous ones in both forms. Where no asynchronous
 * function is configured, the asynchronous form falls back to the synchronous function. The
 * functions are fixed at construction, and the policy holds no objects itself.
 */
using Kiln.Engine;

namespace VornFramework.ObjectPool;

/// <summary>
/// The lifecycle policy a pool builds from its settings. Entering steps (create, activate) run the configured
/// function first and the object's <see cref="IPoolable"/> callback second; leaving steps (recycle, destroy)
/// run the callback first. Errors go to the caller unchanged.
/// </summary>
public class Com_ObjectPolicy<T> : IObjectPolicy<T>
{
    // Elements of a sealed type that does not implement the callbacks never need the per-step type test.
    private readonly bool _elementsMayBePoolable = typeof(IPoolable).IsAssignableFrom(typeof(T)) || !typeof(T).IsSealed;

    /// <summary>
    /// Null means the step has no function of that form. Only creation cannot do without one; the
    /// other steps then run just the object's callback, if it has one.
    /// </summary>
    private readonly Func<T>? _creationFunc_Sync;
    private readonly Func<CancellationToken, Task<T>>? _creationFunc_Async;
    private readonly Action<T>? _activationFunc_Sync;
    private readonly Func<T, CancellationToken, Task>? _activationFunc_Async;
    private readonly Action<T>? _destroyFunc_Sync;
    private readonly Func<T, CancellationToken, Task>? _destroyFunc_Async;
    private readonly Action<T>? _recycleFunc_Sync;
    private readonly Func<T, CancellationToken, Task>? _recycleFunc_Async;

    /// <summary>
    /// The destroy functions come before the recycle functions, and both pairs have the same types.
    /// Positional arguments in the wrong order would compile and run the wrong step, so named
    /// arguments are the surer choice.
    /// </summary>
    public Com_ObjectPolicy(
        Func<T>? creationFunc_Sync = null,
        Func<CancellationToken, Task<T>>? creationFunc_Async = null,
        Action<T>? activationFunc = null,
        Func<T, CancellationToken, Task>? activationFunc_Async = null,
        Action<T>? destroyFunc_Sync = null,
        Func<T, CancellationToken, Task>? destroyFunc_Async = null,
        Action<T>? recycleFunc_Sync = null,
        Func<T, CancellationToken, Task>? recycleFunc_Async = null)
    {
        _creationFunc_Sync = creationFunc_Sync;
        _creationFunc_Async = creationFunc_Async;
        _activationFunc_Sync = activationFunc;
        _activationFunc_Async = activationFunc_Async;
        _destroyFunc_Sync = destroyFunc_Sync;
        _destroyFunc_Async = destroyFunc_Async;
        _recycleFunc_Sync = recycleFunc_Sync;
        _recycleFunc_Async = recycleFunc_Async;
    }

    /// <summary>Whether the synchronous activate step does anything for these elements.</summary>
    internal bool ActivatesSomething => _activationFunc_Sync is not null || _elementsMayBePoolable;

    /// <summary>Whether the synchronous recycle step does anything for these elements.</summary>
    internal bool RecyclesSomething => _recycleFunc_Sync is not null || _elementsMayBePoolable;

    public T Create_Sync()
    {
        var obj = CreateWithSyncFunction();
        // The flag spares the type test where it cannot succeed: for string, which is sealed and
        // not IPoolable, it is false; for object it is true, since the instance may still be
        // poolable.
        if (_elementsMayBePoolable && obj is IPoolable poolable) poolable.Create_Sync();
        return obj;
    }

    /// <summary>
    /// The token reaches only the asynchronous function; the fallback cannot be cancelled. With
    /// neither function configured, the warning is logged and the returned task fails with
    /// InvalidOperationException.
    /// </summary>
    public async Task<T> Create_Async(CancellationToken cancellationToken = default)
    {
        T obj;
        if (_creationFunc_Async is not null)
        {
            obj = await _creationFunc_Async(cancellationToken);
        }
        else
        {
            Log.Warning("[Create_Async<" + typeof(T).Name + ">] 没有挂载异步创建函数，但是异步流程，回退到调用同步创建函数，但是可能影响异步性能");
            obj = CreateWithSyncFunction();
        }
        if (_elementsMayBePoolable && obj is IPoolable poolable) poolable.Create_Sync();
        return obj;
    }

    /// <summary>
    /// If the configured function throws, the object's callback does not run.
    /// </summary>
    public void Activate_Sync(T obj)
    {
        _activationFunc_Sync?.Invoke(obj);
        if (_elementsMayBePoolable && obj is IPoolable poolable) poolable.Activate_Sync();
    }

    public async Task Activate_Async(T obj, CancellationToken cancellationToken = default)
    {
        if (_activationFunc_Async is null)
        {
            // Activate_Sync already includes the object's callback, so the return below keeps it
            // from running a second time.
            Activate_Sync(obj);
            return;
        }
        await _activationFunc_Async(obj, cancellationToken);
        if (_elementsMayBePoolable && obj is IPoolable poolable) poolable.Activate_Sync();
    }

    /// <summary>
    /// The callback comes first so the object can still act before the configured function tears it
    /// down; if the callback throws, that function is not reached.
    /// </summary>
    public void Destroy_Sync(T obj)
    {
        if (_elementsMayBePoolable && obj is IPoolable poolable) poolable.OnDestroy_Sync();
        _destroyFunc_Sync?.Invoke(obj);
    }

    /// <summary>
    /// The two destroy functions are alternatives: with both configured, only the asynchronous one
    /// runs here.
    /// </summary>
    public async Task Destroy_Async(T obj, CancellationToken cancellationToken = default)
    {
        if (_elementsMayBePoolable && obj is IPoolable poolable) poolable.OnDestroy_Sync();
        if (_destroyFunc_Async is not null) await _destroyFunc_Async(obj, cancellationToken);
        else _destroyFunc_Sync?.Invoke(obj);
    }

    public void Recycle_Sync(T obj)
    {
        if (_elementsMayBePoolable && obj is IPoolable poolable) poolable.OnRelease_Sync();
        _recycleFunc_Sync?.Invoke(obj);
    }

    /// <summary>
    /// The callback runs before the first await, so it has finished by the time the caller receives
    /// the task.
    /// </summary>
    public async Task Recycle_Async(T obj, CancellationToken cancellationToken = default)
    {
        if (_elementsMayBePoolable && obj is IPoolable poolable) poolable.OnRelease_Sync();
        if (_recycleFunc_Async is not null) await _recycleFunc_Async(obj, cancellationToken);
        else _recycleFunc_Sync?.Invoke(obj);
    }

    /// <summary>
    /// Shared by both create forms, so a missing synchronous function gives the same error text,
    /// naming Create_Sync, from either.
    /// </summary>
    private T CreateWithSyncFunction()
    {
        if (_creationFunc_Sync is null)
            throw new InvalidOperationException("[Create_Sync<" + typeof(T).Name + ">] 没有挂载同步创建函数，无法创建对象");
        return _creationFunc_Sync();
    }
}
