namespace Kiln.Engine;

/// <summary>
/// Root of everything the engine creates and destroys: scene nodes, parts and assets.
/// A destroyed object stays reachable through references but counts as none for <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>The liveness test: false for null and for anything destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a node (with its children and parts), a part, or an asset. Destroying twice does nothing.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyCore();
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Engine-specific tear-down; implementations must call <see cref="MarkDestroyed"/>.</summary>
    private protected abstract void DestroyCore();

    public override string ToString() => Name;
}
