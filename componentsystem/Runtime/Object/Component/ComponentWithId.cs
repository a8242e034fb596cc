namespace ComponentSystem;

/// <summary>Base of every entity component; adds construction with an explicit id.</summary>
public abstract class ComponentWithId : Component
{
    protected ComponentWithId() { }

    /// <summary>
    /// Constructs with <paramref name="id"/> as the id: the set-up hooks run once, already seeing that id.
    /// </summary>
    protected ComponentWithId(long id) : base(runConstructor: false) => Constructor(id);

    protected override void Constructor() => base.Constructor();

    protected virtual void Constructor(long id)
    {
        InstanceId = id;
        RunSetupHooks();
    }
}
