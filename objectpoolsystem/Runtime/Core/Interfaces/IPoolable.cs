namespace VornFramework.ObjectPool;

/// <summary>Optional callbacks of a pooled object; only the pool's lifecycle policy calls them.</summary>
public interface IPoolable
{
    bool IsSceneObject { get; set; }

    void Create_Sync();
    void Activate_Sync();
    void OnRelease_Sync();
    void OnDestroy_Sync();
}
