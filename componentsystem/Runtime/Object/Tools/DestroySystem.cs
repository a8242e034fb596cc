namespace ComponentSystem;

/// <summary>A typed destroy step for objects of <typeparamref name="T"/>.</summary>
public abstract class DestroySystem<T> : IDestroySystem
{
    protected DestroySystem() { }

    public Type Type() => typeof(T);

    public void Run(object o) => Destroy((T)o);

    public abstract void Destroy(T self);
}
