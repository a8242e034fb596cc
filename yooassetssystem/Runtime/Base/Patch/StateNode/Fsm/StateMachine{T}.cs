/*
 * Keeps a flow in one node at a time and hands control from node to node. Nodes are registered
 * with AddNode, then Run enters one of them, ChangeState moves between them and Stop leaves the
 * last. They reach the owner and the shared record through the machine that OnCreate gives them.
 * Transitions run synchronously on the caller's stack, so a node's OnEnter may itself change state
 * before the outer call returns.
 */
using Kiln.Engine;

namespace YooAssetsSystem.Fsm;

/// <summary>
/// Nodes keyed by the full name of their class, one current node and one shared record. The machine runs
/// exactly while a current node is set; it has no per-frame driver of its own.
/// </summary>
public class StateMachine<T> where T : StateData
{
    private readonly Dictionary<string, BaseStateNone> nodes = new(100);
    private StateNode<T>? curNode;
    private StateNode<T>? preNode;

    public StateMachine(object owner) => Owner = owner;

    public StateMachine(object owner, T t)
    {
        Owner = owner;
        ShareData = t;
    }

    public object Owner { get; private set; }

    public T? ShareData { get; private set; }

    public event Action? MachineStartEvent;
    public event Action? MachineStopEvent;
    public event Action<StateNode<T>>? ChangeStateEvent;

    public bool IsRunning() => curNode is not null;

    public string CurrentNode => curNode is null ? string.Empty : NameOf(curNode);

    public string PreviousNode => preNode is null ? string.Empty : NameOf(preNode);

    /// <summary>
    /// Compares the exact class, so asking for a base class gives false while one of its subclasses
    /// is current.
    /// </summary>
    public bool NodeIsRunning(Type type) => CurrentNode == type.FullName;

    public bool NodeIsRunning<TNode>() => NodeIsRunning(typeof(TNode));

    public void AddNode(BaseStateNone stateNode)
    {
        ArgumentNullException.ThrowIfNull(stateNode);
        var name = NameOf(stateNode);
        if (!nodes.ContainsKey(name) && stateNode is StateNode<T> node)
        {
            // OnCreate comes before the add, so a node whose OnCreate throws is not registered.
            node.OnCreate(this);
            nodes.Add(name, node);
            return;
        }
        // One text for both refusals: a second node of a class, and a node over another record type.
        Log.Error("该状态节点已存在 : " + name);
    }

    public void AddNode<TNode>() where TNode : BaseStateNone, new() => AddNode(new TNode());

    public void Run(string entryNode)
    {
        if (curNode is not null)
        {
            Log.Error("状态机已启动: " + CurrentNode);
            return;
        }
        // The current node is set before OnEnter, because the entry node may change state at once.
        // Both fields take the entry node, so PreviousNode names it as well.
        curNode = preNode = TryGetNode(entryNode) as StateNode<T>;
        if (curNode is null)
        {
            Log.Error("找不到对应的状态节点 : " + entryNode);
            return;
        }
        curNode.OnEnter();
        MachineStartEvent?.Invoke();
    }

    public void Run(Type entryNode) => Run(entryNode?.FullName!);

    public void Run<TNode>() where TNode : BaseStateNone => Run(typeof(TNode));

    public void Run(Type type, T t)
    {
        // Set before the start, so the entry node's OnEnter already sees this record.
        ShareData = t;
        Run(type);
    }

    public void Run<TNode>(T t) where TNode : BaseStateNone
    {
        ShareData = t;
        Run<TNode>();
    }

    public void ChangeState(string nodeName)
    {
        if (string.IsNullOrEmpty(nodeName))
        {
            Log.Error("State node name is null or empty");
            return;
        }
        if (TryGetNode(nodeName) is not StateNode<T> next)
        {
            Log.Error("找不到对应的状态节点 : " + nodeName);
            return;
        }
        // The lookup came first, so an unknown name leaves the current node untouched. OnExit
        // still sees the old node as current and OnEnter the new one; if OnEnter changes state
        // again, the inner ChangeStateEvent is raised before this one.
        preNode = curNode;
        curNode?.OnExit();
        curNode = next;
        next.OnEnter();
        ChangeStateEvent?.Invoke(next);
    }

    public void ChangeState(Type nodeType) => ChangeState(nodeType.FullName!);

    public void ChangeState<TNode>() where TNode : BaseStateNone => ChangeState(typeof(TNode));

    public void Update() => curNode?.OnUpdate();

    public void Stop()
    {
        if (curNode is null)
        {
            Log.Error("找不到当前状态节点");
            return;
        }
        // OnExit runs before the record is cleared, since a node may still need it:
        // DownloadFilesNode cancels through Data.downloader.
        curNode.OnExit();
        preNode = curNode = null;
        // A machine built without a record has nothing to clear.
        ShareData?.Clear();
        MachineStopEvent?.Invoke();
    }

    internal BaseStateNone? TryGetNode(string nodeName) => nodes.TryGetValue(nodeName, out var node) ? node : null;

    private static string NameOf(BaseStateNone node) => node.GetType().FullName!;
}
