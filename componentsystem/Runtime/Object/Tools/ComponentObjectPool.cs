namespace ComponentSystem;

/// <summary>
/// Constructed components kept per exact type for reuse. Fetch and recycle change nothing on the component:
/// no reset, no state change, no hook.
/// </summary>
public class ComponentObjectPool
{
    private readonly Dictionary<Type, Queue<Component>> dictionary = new();

    public Component Fetch(Type type)
    {
        var queue = QueueOf(type);
        return queue.Count > 0 ? queue.Dequeue() : ComponentFactory.Construct(type);
    }

    public T Fetch<T>() where T : Component => (T)Fetch(typeof(T));

    public bool HasComponent(Type type) => dictionary.ContainsKey(type);

    public void Recycle(Component obj) => QueueOf(obj.GetType()).Enqueue(obj);

    private Queue<Component> QueueOf(Type type)
    {
        if (!dictionary.TryGetValue(type, out var queue)) dictionary[type] = queue = new Queue<Component>();
        return queue;
    }
}
