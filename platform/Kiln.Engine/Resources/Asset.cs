namespace Kiln.Engine;

/// <summary>Base type of every loadable asset. An unloaded asset counts as none for <see cref="EngineObject.IsAlive"/>.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Releases what the asset holds; called once, when it is destroyed or unloaded.</summary>
    protected virtual void Release() { }

    private protected sealed override void DestroyCore()
    {
        MarkDestroyed();
        Release();
    }
}
