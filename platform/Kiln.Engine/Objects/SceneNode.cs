namespace Kiln.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a transform with parent and children, and parts.
/// </summary>
public sealed class SceneNode : EngineObject
{
    private readonly List<Part> _parts = new();
    private bool _activeSelf = true;

    /// <summary>Creates a node at the top level of the active scene (or of <paramref name="scene"/>).</summary>
    public SceneNode(string name = "", Scene? scene = null)
    {
        Name = name;
        Transform = new NodeTransform(this);
        Scene = scene ?? Scenes.ActiveOrCreate();
        Scene.AddRoot(this);
    }

    public NodeTransform Transform { get; }
    public Scene Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Node._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public SceneNode? Parent => Transform.Parent?.Node;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (active && ActiveInHierarchy) WakeTree();
    }

    public void SetParent(SceneNode? parent, bool keepWorldPosition = true) =>
        Transform.SetParent(parent?.Transform, keepWorldPosition);

    public T AddPart<T>() where T : Part, new() => (T)AttachPart(new T());

    public Part AddPart(Type type)
    {
        if (!typeof(Part).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete part type.", nameof(type));
        var part = (Part)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} cannot be created.", nameof(type)));
        return AttachPart(part);
    }

    private Part AttachPart(Part part)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        part.Attach(this);
        _parts.Add(part);
        PartRunner.Register(part);
        if (!WakeSuspended && ActiveInHierarchy) Wake(part);
        return part;
    }

    /// <summary>The first part that is a <typeparamref name="T"/> (a part type or an interface), or null.</summary>
    public T? GetPart<T>() where T : class
    {
        foreach (var p in _parts)
            if (p is T t && !p.IsDestroyed) return t;
        return null;
    }

    public Part? GetPart(Type type)
    {
        foreach (var p in _parts)
            if (type.IsInstanceOfType(p) && !p.IsDestroyed) return p;
        return null;
    }

    public IReadOnlyList<Part> Parts => _parts;

    /// <summary>Parts of <typeparamref name="T"/> on this node and all its descendants, depth first.</summary>
    public List<T> GetPartsInChildren<T>(bool includeInactive = true) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;

        static void Collect(SceneNode node, List<T> into, bool includeInactive)
        {
            if (!includeInactive && !node.ActiveInHierarchy) return;
            foreach (var p in node._parts)
                if (p is T t && !p.IsDestroyed) into.Add(t);
            foreach (var child in node.Transform.Children)
                Collect(child.Node, into, includeInactive);
        }
    }

    /// <summary>Keeps this top-level node across scene loads that replace the open scenes.</summary>
    public void KeepAlive()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        MoveToScene(Scenes.KeepAliveScene);
    }

    /// <summary>Finds a live node by name across the loaded scenes (top-level and nested); null when none.</summary>
    public static SceneNode? Find(string name)
    {
        foreach (var scene in Scenes.AllWithKeepAlive())
            foreach (var root in scene.Roots)
            {
                var hit = FindIn(root, name);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static SceneNode? FindIn(SceneNode node, string name)
    {
        if (node.IsDestroyed) return null;
        if (node.Name == name) return node;
        foreach (var child in node.Transform.Children)
        {
            var hit = FindIn(child.Node, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (Transform.Parent is null) scene.AddRoot(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.Node.SetSceneRecursive(scene);
    }

    internal void DetachPart(Part part) => _parts.Remove(part);

    /// <summary>While set, added parts wait for <see cref="WakeTree"/> (a scene being built from a file).</summary>
    internal static bool WakeSuspended { get; set; }

    internal void WakeTree()
    {
        if (!ActiveInHierarchy) return;
        foreach (var part in _parts.ToArray())
            if (!part.IsDestroyed && !part.Awoken) Wake(part);
        foreach (var child in Transform.Children.ToArray())
            if (child.Node._activeSelf) child.Node.WakeTree();
    }

    private static void Wake(Part part)
    {
        part.Awoken = true;
        try { part.Awake(); }
        catch (Exception ex) { Log.Error(ex.ToString()); }
    }

    private protected override void DestroyCore()
    {
        foreach (var child in Transform.Children.ToArray()) Destroy(child.Node);
        foreach (var part in _parts.ToArray()) Destroy(part);
        MarkDestroyed();
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        else Transform.DetachFromParent();
    }
}
