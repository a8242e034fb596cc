using Kiln.Engine;

namespace ComponentSystem;

/// <summary>
/// An entity holding at most one component per exact run-time type. It forwards lifecycle operations to its
/// components and disposes them with itself. Lookups and walks follow the order of addition.
/// </summary>
public class EntityPlain : ComponentWithId
{
    protected EntityMono? parentMono;
    private HashSet<Component> components = null!;
    private OrderedDictionary<Type, Component> componentDict = null!;

    public EntityPlain() { }

    public EntityPlain(long id) : base(id) { }

    protected override void Constructor()
    {
        NewContainers();
        base.Constructor();
    }

    protected override void Constructor(long id)
    {
        NewContainers();
        base.Constructor(id);
    }

    private void NewContainers()
    {
        Changed();
        components = new HashSet<Component>();
        componentDict = new OrderedDictionary<Type, Component>();
    }

    public EntityMono? EntityMono => parentMono;

    public EntityMono UpdateParentMono(EntityMono m) => parentMono = m;

    public T? GetParentMono<T>() where T : EntityMono => parentMono as T;

    public virtual bool HasComponent(Component c) => componentDict.ContainsKey(c.GetType());

    public virtual bool HasComponent(Type t) => componentDict.ContainsKey(t);

    public virtual bool HasComponent<T>() where T : Component => componentDict.ContainsKey(typeof(T));

    public virtual Component AddComponent(Component c)
    {
        var type = c.GetType();
        if (componentDict.ContainsKey(type)) throw AlreadyExists(type);
        c.Parent = this;
        Register(type, c);
        return c;
    }

    public virtual Component AddComponent(Type t)
    {
        if (componentDict.ContainsKey(t)) throw AlreadyExists(t);
        var c = ComponentFactory.Construct(t);
        c.Parent = this;
        Register(t, c);
        return c;
    }

    public virtual T AddComponent<T>() where T : Component, new()
    {
        if (componentDict.ContainsKey(typeof(T))) throw AlreadyExists(typeof(T));
        var c = new T();
        c.Parent = this;
        Register(typeof(T), c);
        return c;
    }

    public T? GetComponent<T>() where T : Component =>
        componentDict.TryGetValue(typeof(T), out var c) ? (T)c : null;

    public Component? GetComponent(Type t) => componentDict.TryGetValue(t, out var c) ? c : null;

    public T GetComponentOrAdd<T>() where T : Component, new() =>
        HasComponent<T>() ? GetComponent<T>()! : AddComponent<T>();

    public virtual void RemoveComponent<T>() where T : Component => RemoveComponent(typeof(T));

    public virtual void RemoveComponent(Type t)
    {
        if (!componentDict.Remove(t, out var c)) return;
        components.Remove(c);
        Changed();
        c.Dispose();
    }

    /// <summary>A new array of the components in order of addition; later changes do not affect it.</summary>
    public Component[] GetComponents()
    {
        var copy = new Component[componentDict.Count];
        CopyComponentsTo(copy);
        return copy;
    }

    public int ComponentCount => componentDict.Count;

    private Action<float>[]? _updaters;

    /// <summary>
    /// The update delegates of the updatable components, in order of addition: what the per-frame driver calls.
    /// Made again on the first read after a component is added or removed; an array once handed out never changes.
    /// </summary>
    internal Action<float>[] Updaters => _updaters ??= BuildUpdaters();

    private void Changed()
    {
        _updaters = null;
        EntityChanges.Note();
    }

    // Delegates rather than interface calls: one call site over many component types stays a plain indirect call.
    // Counted first, so the array is the one allocation and lies beside its delegates.
    private Action<float>[] BuildUpdaters()
    {
        var count = 0;
        foreach (var c in componentDict.Values)
            if (c is IUpdatable) count++;
        if (count == 0) return [];
        var updaters = new Action<float>[count];
        var i = 0;
        foreach (var c in componentDict.Values)
            if (c is IUpdatable u) updaters[i++] = u.OnUpdate;
        return updaters;
    }

    /// <summary>Copies the components, in order of addition, into <paramref name="buffer"/> (at least <see cref="ComponentCount"/> long).</summary>
    public int CopyComponentsTo(Component[] buffer)
    {
        var i = 0;
        foreach (var c in componentDict.Values) buffer[i++] = c;
        return i;
    }

    public override void ReStart() => FanOut(UniversalEnum.State.Start, static c => c.ReStart());
    public override void Stop() => FanOut(UniversalEnum.State.Stop, static c => c.Stop());
    public override void Pause() => FanOut(UniversalEnum.State.Pause, static c => c.Pause());
    public override void Resume() => FanOut(UniversalEnum.State.Resume, static c => c.Resume());
    public override void Reset() => FanOut(UniversalEnum.State.Reset, static c => c.Reset());

    /// <summary>Disposes every component (a failing one is logged and the walk goes on), then empties the entity.</summary>
    public override void Dispose()
    {
        if (state == UniversalEnum.State.Disposed) return;
        InstanceId = 0;
        state = UniversalEnum.State.Disposed;
        foreach (var c in GetComponents())
        {
            try { c.Dispose(); }
            catch (Exception ex) { Log.Error(ex.ToString()); }
        }
        components.Clear();
        componentDict.Clear();
        Changed();
    }

    private void FanOut(UniversalEnum.State target, Action<Component> operation)
    {
        if (state == target) return;
        state = target;
        // A snapshot, so a component that changes the entity cannot break the walk; a failure stops it.
        foreach (var c in GetComponents()) operation(c);
    }

    private void Register(Type type, Component c)
    {
        components.Add(c);
        componentDict.Add(type, c);
        Changed();
    }

    private InvalidOperationException AlreadyExists(Type t) =>
        new(string.Format("AddComponent, component already exist, id: {0}, component: {1}", InstanceId, t.Name));
}
