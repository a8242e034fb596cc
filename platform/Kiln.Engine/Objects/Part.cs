namespace Kiln.Engine;

/// <summary>
/// Behaviour attached to a scene node. The engine calls the hooks on the main thread:
/// <see cref="Awake"/> when the part first becomes active, <see cref="Start"/> before its first update,
/// <see cref="Update"/> and <see cref="LateUpdate"/> once per frame while active and enabled,
/// and <see cref="OnDestroy"/> when the part or its node is destroyed.
/// </summary>
public abstract class Part : EngineObject
{
    // What decides whether the frame hooks run, in one field so that the frame walk tests it at once.
    [Flags]
    private enum RunState : byte
    {
        Enabled = 1,
        // The node is alive and active in the hierarchy; the node keeps this up to date.
        NodeActive = 2,
        Alive = 4,
        Started = 8,
        ActiveAndEnabled = Enabled | NodeActive | Alive,
        Running = ActiveAndEnabled | Started,
    }

    private SceneNode? _node;
    private RunState _run = RunState.Enabled | RunState.Alive;

    public SceneNode Node => _node ?? throw new InvalidOperationException("The part is not attached to a node.");
    public NodeTransform Transform => Node.Transform;

    public bool Enabled
    {
        get => Has(RunState.Enabled);
        set => Set(RunState.Enabled, value);
    }

    /// <summary>Active and enabled on a live node: the state in which the frame hooks run.</summary>
    public bool IsActiveAndEnabled => (_run & RunState.ActiveAndEnabled) == RunState.ActiveAndEnabled;

    /// <summary>Started, active and enabled: the state in which update and late update run.</summary>
    internal bool IsRunning => _run == RunState.Running;

    /// <summary>Whether the node is alive and active in the hierarchy; set by the node whenever that changes.</summary>
    internal bool NodeActive
    {
        get => Has(RunState.NodeActive);
        set => Set(RunState.NodeActive, value);
    }

    internal bool Awoken { get; set; }

    /// <summary>
    /// Changes whenever the run state (enabled, started, its node's activity, destroyed) of a part that
    /// <see cref="CountsStateChanges"/> changes, so that per-frame walkers can cache what they derive from such parts
    /// and check a single number in steady frames; other parts coming and going leave it alone.
    /// </summary>
    public static int StateChanges => _stateChanges;

    /// <summary>Whether this part's run-state changes move <see cref="StateChanges"/>.</summary>
    protected virtual bool CountsStateChanges => false;

    private static int _stateChanges;

    internal bool Started
    {
        get => Has(RunState.Started);
        set => Set(RunState.Started, value);
    }

    private bool Has(RunState flag) => (_run & flag) != 0;

    private void Set(RunState flag, bool on)
    {
        var next = on ? _run | flag : _run & ~flag;
        if (next == _run) return;
        _run = next;
        if (CountsStateChanges) unchecked { _stateChanges++; }
    }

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
        Set(RunState.Alive, false);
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
