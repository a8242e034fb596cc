/*
 * Lets callers borrow objects and hand them back, singly or in batches, while the queries tell
 * handed-out objects from idle ones.
 */
namespace VornFramework.ObjectPool;

/// <summary>A pool of reusable objects of one element type, as handed to callers.</summary>
public interface IObjectPool<T>
{
    T Get_Sync();
    Task<T> Get_Async(CancellationToken cancellationToken = default);
    /// <summary>
    /// The argument is untyped, so a mismatch shows only at run time: Com_ObjectPool throws
    /// ArgumentException for a non-null object that is not a T.
    /// </summary>
    void Release_Sync(object? obj);
    Task Release_Async(object? obj, CancellationToken cancellationToken = default);
    T[] GetRange_Sync(int count);
    void ReleaseRange_Sync(List<T>? objects);
    Task<T[]> GetRange_Async(int count, CancellationToken cancellationToken = default);
    Task ReleaseRange_Async(List<T>? objects, CancellationToken cancellationToken = default);
    void Clear_Sync();
    Task Clear_Async(CancellationToken cancellationToken = default);

    event Action<T>? OnObjectCreated;
    event Action<T>? OnObjectAcquired;
    event Action<T>? OnObjectReleased;
    event Action<T>? OnObjectDestroyed;
    event Action? OnPoolRecycled;
    event Action? OnPoolOverflow;

    bool IsObjectInActivePool(object? obj);
    bool IsObjectInPool(object? obj);
    int GetActiveCount();
    int GetIdleCount();
    int GetTotalCount();
}
