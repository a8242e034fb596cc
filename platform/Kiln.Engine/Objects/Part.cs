namespace Kiln.Engine;

/// <summary>
/// Behaviour attached to a scene node. The engine calls the hooks on the main thread:
/// <see cref="Awake"/> when the part first becomes active, <see cref="Start"/> before its first update,
/// <see cref="Update"/> and <see cref="LateUpdate"/> once per frame while active and enabled,
/// and <see cref="OnDestroy"/> when the part or its node is destroyed.
/// </summary>
public abstract class Part : EngineObject
{
    private SceneNode? _node;
    private bool _enabled = true;

    public SceneNode Node => _node ?? throw new InvalidOperationException("The part is not attached to a node.");
    public NodeTransform Transform => Node.Transform;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Active and enabled on a live node: the state in which the frame hooks run.</summary>
    public bool IsActiveAndEnabled => _enabled && NodeActive && !IsDestroyed;

    /// <summary>
    /// Whether the node is alive and active in the hierarchy, kept by the node whenever that changes, so that the
    /// frame walk reads it here instead of on the node.
    /// </summary>
    internal bool NodeActive { get; set; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    internal void Attach(SceneNode node)
    {
        _node = node;
        Name = node.Name;
        NodeActive = node.ActiveInHierarchy;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    public T? GetPart<T>() where T : class => _node?.GetPart<T>();

    /// <summary>Removes this part from its node (the self-removal of a part).</summary>
    public void DestroySelf() => Destroy(this);

    private protected override void DestroyCore()
    {
        MarkDestroyed();
        _node?.DetachPart(this);
        PartRunner.Unregister(this);
        if (Awoken) RunOnDestroy(this);
    }

    internal static void RunOnDestroy(Part part)
    {
        try { part.OnDestroy(); }
        catch (Exception ex) { Log.Error(ex.ToString()); }
    }
}
