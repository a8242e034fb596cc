namespace VornFramework.ObjectPool;

/// <summary>The four steps of a pooled object's life, each synchronous and awaitable.</summary>
public interface IObjectPolicy<T>
{
    T Create_Sync();
    Task<T> Create_Async(CancellationToken cancellationToken = default);
    void Activate_Sync(T obj);
    Task Activate_Async(T obj, CancellationToken cancellationToken = default);
    void Destroy_Sync(T obj);
    Task Destroy_Async(T obj, CancellationToken cancellationToken = default);
    void Recycle_Sync(T obj);
    Task Recycle_Async(T obj, CancellationToken cancellationToken = default);
}
