/*
 * Checks the order of callbacks, events and log texts that the state machine in
 * `YooAssetsSystem.Fsm` produces. `NewMachine` builds a machine with three traced nodes and a data
 * record; nodes, record and event handlers write to the test's `_trace` list, so a single list
 * comparison covers the order between them. The nodes reach that list through a static field,
 * which has to be set before a node is entered. Tests of a later step run a node first, clear the
 * trace and then compare what the next call adds. Refused calls are checked through the captured
 * error log and an unchanged current node.
 */
using Kiln.Engine;
using Kiln.Testing;
using YooAssetsSystem.Fsm;

namespace YooAssetsSystem.Tests.Fsm;

public sealed class StateMachineTests : EngineTest
{
    private readonly List<string> _trace = new();

    /// <summary>
    /// The record writes into the same trace as the nodes, so the moment of clearing can be placed
    /// between a node's exit and the stop event. `Value` starts as "set" and loses that text in
    /// `Clear`, which lets a test see whether clearing happened.
    /// </summary>
    private sealed class Data(List<string> trace) : StateData
    {
        public string Value = "set";
        public override void Clear()
        {
            trace.Add("clear");
            Value = "";
        }
    }

    private sealed class OtherData : StateData
    {
        public override void Clear() { }
    }

    private abstract class TracedNode : StateNode<Data>
    {
        /// <summary>
        /// Static because `AddNode&lt;A&gt;()` takes no instance, which leaves the test no
        /// constructor to pass the list through. Each test gets a fresh `_trace`, so this must be
        /// assigned again per test; otherwise a node writes to an earlier test's list or fails on
        /// null.
        /// </summary>
        public static List<string>? Trace;
        public int Creates;
        /// <summary>
        /// `GetType()` gives the concrete class, so the shared base methods write "enter A" for one
        /// node and "enter B" for another.
        /// </summary>
        private string Name => GetType().Name;
        public override void OnCreate(StateMachine<Data> machine)
        {
            base.OnCreate(machine);
            Creates++;
        }
        public override void OnEnter() => Trace!.Add("enter " + Name);
        public override void OnUpdate() => Trace!.Add("update " + Name);
        public override void OnExit() => Trace!.Add("exit " + Name);
    }

    private sealed class A : TracedNode { }
    private sealed class B : TracedNode { }

    /// <summary>Changes on to <see cref="B"/> from inside its own entry.</summary>
    private sealed class Forwarder : TracedNode
    {
        public override void OnEnter()
        {
            // The entry is traced before the nested change, so "enter Forwarder" precedes the
            // "exit Forwarder" that the change causes.
            base.OnEnter();
            machine!.ChangeState<B>();
        }
    }

    /// <summary>
    /// Bound to another record type than the machine under test, to show that the record type alone
    /// is enough for a refusal: no node of this class was added before.
    /// </summary>
    private sealed class ForeignNode : StateNode<OtherData> { }

    private StateMachine<Data> NewMachine(out Data data)
    {
        TracedNode.Trace = _trace;
        data = new Data(_trace);
        var m = new StateMachine<Data>(this, data);
        m.AddNode<A>();
        m.AddNode<B>();
        m.AddNode<Forwarder>();
        m.MachineStartEvent += () => _trace.Add("start event");
        m.MachineStopEvent += () => _trace.Add("stop event");
        // Traces the node handed over by the event, not the machine's current one. The two differ
        // in a nested change, where the event for `Forwarder` arrives while `B` is current.
        m.ChangeStateEvent += n => _trace.Add("change event " + n.GetType().Name);
        return m;
    }

    /// <summary>
    /// The machine names nodes by the full type name. For a nested class this includes the outer
    /// class and a plus sign, as in "YooAssetsSystem.Tests.Fsm.StateMachineTests+A".
    /// </summary>
    private static string FullName<T>() => typeof(T).FullName!;

    [Fact]
    public void Run_enters_the_entry_node_then_raises_start_and_names_it_current_and_previous()
    {
        var m = NewMachine(out _);
        m.Run<A>();
        Assert.Equal(["enter A", "start event"], _trace);
        Assert.True(m.IsRunning());
        Assert.Equal(FullName<A>(), m.CurrentNode);
        // No node came before the first one, so the machine reports the entry node as its own
        // predecessor.
        Assert.Equal(FullName<A>(), m.PreviousNode);
        Assert.True(m.NodeIsRunning<A>());
        Assert.Same(this, m.Owner);
    }

    [Fact]
    public void A_second_node_of_a_class_or_one_over_another_record_is_refused_without_OnCreate()
    {
        var m = NewMachine(out _);
        // `NewMachine` has already added an `A`, so this instance is the duplicate. `Creates`
        // staying 0 and `machine` staying null show that the refusal comes before `OnCreate`.
        var second = new A();
        m.AddNode(second);
        m.AddNode(new ForeignNode());
        Assert.Equal(0, second.Creates);
        Assert.Null(second.machine);
        Assert.Equal(
            ["该状态节点已存在 : " + FullName<A>(), "该状态节点已存在 : " + FullName<ForeignNode>()],
            Logs.Texts(LogLevel.Error));
        Assert.Throws<ArgumentNullException>(() => m.AddNode(null!));
    }

    [Fact]
    public void Run_on_a_running_machine_logs_and_keeps_the_current_node()
    {
        var m = NewMachine(out _);
        m.Run<A>();
        m.Run<B>();
        Assert.Equal(FullName<A>(), m.CurrentNode);
        Assert.Equal(["状态机已启动: " + FullName<A>()], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Run_with_an_unknown_name_logs_and_stays_stopped()
    {
        var m = NewMachine(out _);
        m.Run("No.Such.Node");
        Assert.False(m.IsRunning());
        Assert.Equal("", m.CurrentNode);
        Assert.Equal(["找不到对应的状态节点 : No.Such.Node"], Logs.Texts(LogLevel.Error));
        Assert.Empty(_trace);
    }

    [Fact]
    public void Run_without_a_name_on_a_stopped_machine_fails_with_argument_null()
    {
        var m = NewMachine(out _);
        // The cast selects the `Type` overload; a bare null would also fit the overload that takes
        // a name.
        Assert.Throws<ArgumentNullException>(() => m.Run((Type)null!));
    }

    [Fact]
    public void ChangeState_exits_then_enters_then_raises_the_change_event()
    {
        var m = NewMachine(out _);
        m.Run<A>();
        _trace.Clear();
        m.ChangeState<B>();
        Assert.Equal(["exit A", "enter B", "change event B"], _trace);
        Assert.Equal(FullName<A>(), m.PreviousNode);
        Assert.Equal(FullName<B>(), m.CurrentNode);
    }

    [Fact]
    public void ChangeState_to_the_current_node_leaves_and_enters_it_again()
    {
        var m = NewMachine(out _);
        m.Run<A>();
        _trace.Clear();
        m.ChangeState(typeof(A));
        Assert.Equal(["exit A", "enter A", "change event A"], _trace);
    }

    /// <summary>
    /// The empty trace proves that the name is checked before the current node is left. An unknown
    /// name and a missing one give different messages, while "" and null share theirs.
    /// </summary>
    [Theory]
    [InlineData("No.Such.Node", "找不到对应的状态节点 : No.Such.Node")]
    [InlineData("", "State node name is null or empty")]
    [InlineData(null, "State node name is null or empty")]
    public void ChangeState_to_a_bad_name_logs_and_leaves_the_current_node_entered(string? name, string error)
    {
        var m = NewMachine(out _);
        m.Run<A>();
        _trace.Clear();
        m.ChangeState(name!);
        Assert.Empty(_trace);
        Assert.Equal(FullName<A>(), m.CurrentNode);
        Assert.Equal([error], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Stop_exits_before_clearing_the_record_and_before_the_stop_event()
    {
        var m = NewMachine(out var data);
        m.Run<A>();
        _trace.Clear();
        m.Stop();
        // With this order the leaving node still sees the filled record, and the stop handler sees
        // it already cleared.
        Assert.Equal(["exit A", "clear", "stop event"], _trace);
        Assert.False(m.IsRunning());
        Assert.Equal("", m.PreviousNode);
        Assert.Equal("", data.Value);
    }

    [Fact]
    public void Stop_on_a_stopped_machine_logs_and_keeps_the_record()
    {
        var m = NewMachine(out var data);
        m.Stop();
        Assert.Equal("set", data.Value);
        Assert.Empty(_trace);
        Assert.Equal(["找不到当前状态节点"], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Stop_on_a_machine_without_a_record_stops_it()
    {
        TracedNode.Trace = _trace;
        // No record is passed, so `Stop` has to cope with a null `ShareData`. The trace is
        // assigned by hand because `NewMachine` is not used.
        var m = new StateMachine<Data>(this);
        m.AddNode<A>();
        m.Run<A>();
        m.Stop();
        Assert.False(m.IsRunning());
        Assert.Null(m.ShareData);
    }

    [Fact]
    public void ChangeState_after_Stop_restarts_without_exit_or_start_event()
    {
        var m = NewMachine(out _);
        m.Run<A>();
        m.Stop();
        _trace.Clear();
        // After `Stop` there is no current node to leave, so the trace has no exit line. The
        // machine runs again without a start event, and the previous name stays empty.
        m.ChangeState<B>();
        Assert.Equal(["enter B", "change event B"], _trace);
        Assert.True(m.IsRunning());
        Assert.Equal("", m.PreviousNode);
    }

    [Fact]
    public void A_change_inside_OnEnter_runs_to_its_end_before_the_outer_change_event()
    {
        var m = NewMachine(out _);
        m.Run<A>();
        _trace.Clear();
        m.ChangeState<Forwarder>();
        // The inner change runs inside the outer call to `OnEnter`: `Forwarder` is left, `B` is
        // entered and its event raised, and then control returns to the outer change, which raises
        // its own event last. The last event therefore names `Forwarder` although `B` is current.
        Assert.Equal(
            ["exit A", "enter Forwarder", "exit Forwarder", "enter B", "change event B", "change event Forwarder"],
            _trace);
        Assert.Equal(FullName<B>(), m.CurrentNode);
        Assert.Equal(FullName<Forwarder>(), m.PreviousNode);
    }

    [Fact]
    public void Update_reaches_only_the_current_node_and_Run_with_a_record_replaces_it()
    {
        var m = NewMachine(out _);
        // Before `Run` there is no current node, so the update must reach nothing and not fail.
        m.Update();
        Assert.Empty(_trace);
        var replacement = new Data(_trace);
        m.Run<B>(replacement);
        m.Update();
        Assert.Same(replacement, m.ShareData);
        Assert.Equal(["enter B", "start event", "update B"], _trace);
    }

    [Fact]
    public void The_plain_machine_runs_plain_nodes()
    {
        var m = new StateMachine(this);
        var node = new PlainNode();
        m.AddNode(node);
        m.Run(typeof(PlainNode));
        Assert.True(m.NodeIsRunning(typeof(PlainNode)));
        Assert.Same(m, node.machine);
    }

    private sealed class PlainNode : StateNode { }
}
