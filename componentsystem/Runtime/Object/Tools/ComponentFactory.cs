namespace ComponentSystem;

/// <summary>
/// The one place where components and entities are constructed from a type. The parent, the id or the owning
/// node is set after construction, so set-up hooks run without them.
/// </summary>
public static class ComponentFactory
{
    public static Component CreateWithParent(Type type, Component parent)
    {
        var c = Construct(type);
        c.Parent = parent;
        return c;
    }

    public static T CreateWithParent<T>(Component parent) where T : Component, new()
    {
        var c = new T();
        c.Parent = parent;
        return c;
    }

    public static T Create<T>() where T : Component, new() => new();

    public static T CreateWithId<T>(long id) where T : ComponentWithId, new()
    {
        var c = new T();
        c.InstanceId = id;
        return c;
    }

    public static T CreateEntityPlain<T>() where T : EntityPlain, new() => new();

    public static T CreateEntityPlainWithId<T>(long id) where T : EntityPlain, new()
    {
        var e = new T();
        e.InstanceId = id;
        return e;
    }

    public static T CreateEntityPlainByMono<T>(EntityMono parentMono) where T : EntityPlain, new()
    {
        var e = CreateEntityPlain<T>();
        e.UpdateParentMono(parentMono);
        return e;
    }

    /// <summary>Constructs a component from a type value through its public parameterless constructor.</summary>
    internal static Component Construct(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new InvalidCastException($"{type.FullName} is not a component type.");
        if (type.IsAbstract || type.ContainsGenericParameters || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} cannot be constructed without arguments.", nameof(type));
        try
        {
            return (Component)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Surface the hook's own failure, not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }
}
