namespace VornFramework.ObjectPool;

/// <summary>The clear operations of a pool, reachable without knowing its element type (the registry's clear-all).</summary>
internal interface IClearablePool
{
    void Clear_Sync();
    Task Clear_Async(CancellationToken cancellationToken = default);
}
