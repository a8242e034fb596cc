namespace ComponentSystem;

/// <summary>Root of the framework's objects: four set-up hooks, empty here.</summary>
public abstract class Object
{
    protected Object() { }

    protected virtual void Constructor() { }
    protected virtual void Awake() { }
    protected virtual void Start() { }

    /// <summary>A set-up hook the owner calls explicitly when a subclass needs one; the core never calls it.</summary>
    public virtual void Initialization() { }
}
