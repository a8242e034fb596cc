namespace ComponentSystem;

/// <summary>A per-type destroy step.</summary>
public interface IDestroySystem
{
    Type Type();
    void Run(object o);
}
