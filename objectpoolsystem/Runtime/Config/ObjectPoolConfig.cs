namespace VornFramework.ObjectPool;

/// <summary>
/// The settings a caller fills before registering a pool. The pool keeps this record (it is not copied) but
/// copies the eight functions into its policy when it is built.
/// </summary>
[Serializable]
public class ObjectPoolConfig<T>
{
    /// <summary>Initial capacity of the pool's containers; not a limit.</summary>
    public int MaxCapacity = 100;

    /// <summary>Not read by any operation.</summary>
    public int MinCapacity;

    public Func<T>? CreationFunc_Sync;
    public Func<CancellationToken, Task<T>>? CreationFuncAsync;
    public Action<T>? ActivationFunc_Sync;
    public Func<T, CancellationToken, Task>? ActivationFunc_Async;
    public Action<T>? RecycleFunc_Sync;
    public Func<T, CancellationToken, Task>? RecycleFunc_Async;
    public Action<T>? DestroyFunc_Sync;
    public Func<T, CancellationToken, Task>? DestroyFunc_Async;

    /// <summary>Objects created into the idle queue when the pool is built; 0 or less: none.</summary>
    public int PrewarmCount;

    /// <summary>Not read by any operation.</summary>
    public bool EnableAutoRecycle = true;

    /// <summary>Not read by any operation.</summary>
    public float AutoRecycleInterval = 60.0f;
}
