namespace Kiln.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a transform with parent and children, and parts.
/// </summary>
public sealed class SceneNode : EngineObject, INodeListEntry
{
    private readonly List<Part> _parts = new();
    private bool _activeSelf = true;
    // Active self along the whole parent chain, kept up to date on every activation and reparenting so that
    // the per-frame checks do not climb the chain.
    private bool _activeInChain = true;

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

    public bool ActiveInHierarchy => _activeInChain && !IsDestroyed;

    public SceneNode? Parent => Transform.Parent?.Node;

    int INodeListEntry.ListSlot { get; set; } = -1;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
        if (active && ActiveInHierarchy) WakeTree();
    }

    /// <summary>
    /// Recomputes the cached chain flag after this node's active flag or parent changed, and passes a change
    /// down to the descendants whose flag it changes (iteratively, for any depth).
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var value = _activeSelf && (Transform.Parent?.Node._activeInChain ?? true);
        if (value == _activeInChain) return;
        SetActiveInChain(value);
        if (Transform.ChildCount == 0) return;
        var pending = new Stack<SceneNode>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            // By index: an enumerator a node would be garbage for each node of a large panel shown or hidden.
            var children = node.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i].Node;
                var childValue = c._activeSelf && node._activeInChain;
                if (childValue == c._activeInChain) continue;
                c.SetActiveInChain(childValue);
                if (c.Transform.ChildCount > 0) pending.Push(c);
            }
        }
    }

    private void SetActiveInChain(bool value)
    {
        _activeInChain = value;
        var active = ActiveInHierarchy;
        foreach (var part in _parts) part.NodeActive = active;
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
        foreach (var node in DepthFirst(this, includeInactive ? null : static n => n.ActiveInHierarchy))
            foreach (var p in node._parts)
                if (p is T t && !p.IsDestroyed) found.Add(t);
        return found;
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
                foreach (var node in DepthFirst(root, static n => !n.IsDestroyed))
                    if (node.Name == name) return node;
        return null;
    }

    /// <summary>
    /// <paramref name="top"/> and its descendants, each node before its children and children in order, walked
    /// with an explicit stack so that any depth works. Nothing may change the tree while the walk is running.
    /// A node that fails <paramref name="enter"/> is left out with everything under it.
    /// </summary>
    private static IEnumerable<SceneNode> DepthFirst(SceneNode top, Func<SceneNode, bool>? enter = null)
    {
        var pending = new Stack<SceneNode>();
        pending.Push(top);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (enter is not null && !enter(node)) continue;
            yield return node;
            var children = node.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--) pending.Push(children[i].Node);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (Transform.Parent is null) scene.AddRoot(this);
    }

    /// <summary>Moves this node and its descendants to <paramref name="scene"/>. A tree is always in one scene, so a
    /// node already there needs no walk.</summary>
    internal void SetSceneRecursive(Scene scene)
    {
        if (Scene == scene) return;
        foreach (var node in DepthFirst(this)) node.Scene = scene;
    }

    internal void DetachPart(Part part) => _parts.Remove(part);

    /// <summary>While set, added parts wait for <see cref="WakeTree"/> (a scene being built from a file).</summary>
    internal static bool WakeSuspended { get; set; }

    /// <summary>
    /// Wakes the parts not yet awake on this node and its active descendants, each node before its children.
    /// Awake may change the tree: each node's parts and children are taken as they are when the walk reaches it,
    /// and a node is checked for being active just before its turn.
    /// </summary>
    internal void WakeTree()
    {
        var pending = new Stack<SceneNode>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (!node.ActiveInHierarchy) continue;
            foreach (var part in node._parts.ToArray())
                if (!part.IsDestroyed && !part.Awoken) Wake(part);
            var children = node.Transform.ChildrenSnapshot();
            for (var i = children.Length - 1; i >= 0; i--) pending.Push(children[i].Node);
        }
    }

    private static void Wake(Part part)
    {
        part.Awoken = true;
        try { part.Awake(); }
        catch (Exception ex) { Log.Error(ex.ToString()); }
    }

    /// <summary>
    /// Destroys the children (each with its own subtree, in order), then the parts, then the node itself, with an
    /// explicit stack so that any depth works. Each node's children are taken when its turn comes, and a child
    /// destroyed meanwhile (from an OnDestroy) is skipped.
    /// </summary>
    private protected override void DestroyCore()
    {
        // Leaves (bullets, effects) are most destroys: no walk for them.
        if (Transform.ChildCount == 0)
        {
            DestroyOwn();
            return;
        }
        var pending = new Stack<(SceneNode Node, NodeTransform[] Children, int Next)>();
        pending.Push((this, Transform.ChildrenSnapshot(), 0));
        while (pending.Count > 0)
        {
            var (node, children, next) = pending.Pop();
            while (next < children.Length && children[next].Node.IsDestroyed) next++;
            if (next < children.Length)
            {
                pending.Push((node, children, next + 1));
                var child = children[next].Node;
                pending.Push((child, child.Transform.ChildrenSnapshot(), 0));
                continue;
            }
            node.DestroyOwn();
        }
    }

    /// <summary>The last step of destroying a node, once its children are gone: its parts, then itself.</summary>
    private void DestroyOwn()
    {
        foreach (var part in _parts.ToArray()) Destroy(part);
        MarkDestroyed();
        foreach (var part in _parts) part.NodeActive = false;
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        else Transform.DetachFromParent();
    }
}
