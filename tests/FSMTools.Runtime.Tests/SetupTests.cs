/*
 * Covers building and reshaping an FSMachine: registering, replacing and removing states, Init,
 * ChangeState, Clear, and calls that are refused. JournalState instances write "+", "~" and "-"
 * entries to one list, so the tests can assert the order of callbacks across states. Several tests
 * clear that list after Init to leave only the entries of the step under test. Refusals are
 * checked against the engine log as well as the return value.
 */
using FSM.Core;
using Kiln.Engine;
using Kiln.Testing;

namespace FSMTools.Runtime.Tests;

public sealed class SetupTests : EngineTest
{
    private readonly List<string> _journal = new();

    [Fact]
    public void Registration_refuses_none_and_warns_on_a_replacement()
    {
        var m = new FSMachine();
        m.RegisterState(null);
        m.RegisterState(new JournalState("Idle", _journal));
        m.RegisterState(new JournalState("Idle", _journal));

        Assert.Equal(["尝试注册空状态"], Logs.Texts(LogLevel.Error));
        Assert.Equal(["状态[Idle]已存在，覆盖旧状态"], Logs.Texts(LogLevel.Warning));
        Assert.Empty(_journal);
    }

    [Fact]
    public void Replacing_the_current_state_exits_it_and_enters_the_replacement()
    {
        var m = Machines.With(_journal, "A");
        m.Init("A");
        var old = m.State("A");
        var replacement = new JournalState("A", _journal);
        _journal.Clear();

        // Registering under the name of the current state swaps it live: the old object exits
        // before the new one enters, so the machine is not left holding a state it no longer
        // knows.
        m.RegisterState(replacement);

        Assert.Equal(["A-", "A+"], _journal);
        Assert.Same(replacement, m.CurrentState);
        Assert.Same(m, replacement.Owner);
        Assert.NotSame(old, m.CurrentState);
    }

    [Fact]
    public void A_state_registered_with_two_machines_belongs_to_the_later()
    {
        var s = new JournalState("S", _journal);
        var first = new FSMachine();
        var second = new FSMachine();
        first.RegisterState(s);
        // Registration sets the owner, and the last one wins. The state's Context follows its
        // owner, so it moves to the second machine, and a state that was never registered has
        // none.
        second.RegisterState(s);
        Assert.Same(second, s.Owner);
        Assert.Same(second.Context, s.OwnContext);
        Assert.Null(new JournalState("T", _journal).OwnContext);
    }

    [Theory]
    [InlineData("create", "源状态[X]未注册")]
    [InlineData("create-target", "目标状态[X]未注册")]
    [InlineData("multi", "源状态[X]未注册")]
    [InlineData("multi-none", "多目标转换需要至少一个分支")]
    [InlineData("multi-empty", "多目标转换缺少有效分支")]
    [InlineData("multi-unnamed", "多目标转换的目标状态[]未注册")]
    [InlineData("global", "全局目标状态[X]未注册")]
    [InlineData("init", "初始状态[X]未注册")]
    public void Refused_operations_log_their_error_and_change_nothing(string operation, string error)
    {
        var m = Machines.With(_journal, "A");
        m.Init("A");
        _journal.Clear();
        // Null conditions count as passing, so a transition left behind by a refused call would
        // fire in the Update below. With "create-target", for instance, a leftover transition from
        // A to X would take the machine out of A. The journal must therefore show only "A~".
        var result = operation switch
        {
            "create" => m.CreateFSMStateToAnotherFSMStateTransition("X", "A", null),
            "create-target" => m.CreateFSMStateToAnotherFSMStateTransition("A", "X", null),
            "multi" => m.CreateMultiTargetTransition("X", [new FSMTransitionBranch("A", null)]),
            "multi-none" => m.CreateMultiTargetTransition("A", null),
            "multi-empty" => m.CreateMultiTargetTransition("A", [null, null]),
            "multi-unnamed" => m.CreateMultiTargetTransition("A", [new FSMTransitionBranch(null, null)]),
            "global" => m.RegisterGlobalTransition("X", null),
            _ => Init(m),
        };

        Assert.False(result);
        Assert.Equal([error], Logs.Texts(LogLevel.Error));
        m.Update(0);
        Assert.Same(m.GetState("A"), m.CurrentState);
        Assert.Equal(["A~"], _journal);

        // Gives the switch a bool for the "init" case. The false is a constant, so this case is
        // really checked by the log and the unchanged state.
        static bool Init(FSMachine m) { m.Init("X"); return false; }
    }

    [Fact]
    public void Lookups_with_a_none_name_are_argument_errors()
    {
        var m = Machines.With(_journal, "A");
        Assert.Throws<ArgumentNullException>(() => m.GetState(null!));
        Assert.Throws<ArgumentNullException>(() => m.RemoveState(null!));
        Assert.Throws<ArgumentNullException>(() => m.Init(null!));
        Assert.Throws<ArgumentNullException>(() => m.CreateFSMStateToAnotherFSMStateTransition("A", null!, null));
        Assert.Throws<ArgumentNullException>(() => m.RegisterGlobalTransition(null!, null));
        Assert.Throws<ArgumentNullException>(() => m.RegisterState(new JournalState(null!, _journal)));
        Assert.Null(m.CurrentState);
    }

    [Fact]
    public void Init_enters_without_leaving_and_a_change_to_an_unknown_state_is_silent()
    {
        var m = Machines.With(_journal, "A", "B");
        m.Init("A");
        // A second Init enters B without exiting A, so no "A-" appears. Use ChangeState where the
        // old state has to be left.
        m.Init("B");
        Assert.Equal(["A+", "B+"], _journal);

        // The current state is exited before the missing target matters, so the machine ends with
        // no state. Init logs an error for an unknown name, but this path logs nothing.
        m.ChangeState("Nowhere");
        Assert.Equal(["A+", "B+", "B-"], _journal);
        Assert.Null(m.CurrentState);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Changing_to_the_current_state_leaves_and_reenters_it()
    {
        var m = Machines.With(_journal, "A");
        m.Init("A");
        // A direct ChangeState to the same name runs exit and enter again, unlike a transition
        // that resolves to the current state, which changes nothing.
        m.ChangeState("A");
        Assert.Equal(["A+", "A-", "A+"], _journal);
    }

    [Fact]
    public void Removing_the_current_state_leaves_it_and_an_unknown_name_is_false()
    {
        var m = Machines.With(_journal, "A", "B");
        m.Init("A");
        Assert.False(m.RemoveState("Z"));
        // B is not current, so removing it runs no callback. Removing A below calls its OnExit and
        // leaves the machine without a state.
        Assert.True(m.RemoveState("B"));
        Assert.Equal(["A+"], _journal);
        Assert.True(m.RemoveState("A"));
        Assert.Equal(["A+", "A-"], _journal);
        Assert.Null(m.CurrentState);
        Assert.Null(m.GetState("A"));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Clear_leaves_the_state_empties_the_machine_and_stops_it_until_running_is_set_again()
    {
        var m = Machines.With(_journal, "A", "B");
        m.Init("A");
        m.RegisterGlobalTransition("B", null);
        m.Clear();

        Assert.Equal(["A+", "A-"], _journal);
        Assert.False(m.IsRunning);
        Assert.Null(m.CurrentState);
        Assert.Null(m.GetState("A"));

        var c = new JournalState("C", _journal);
        m.RegisterState(c);
        m.Init("C");
        // Init works on a stopped machine and enters C, but Update returns without calling the
        // state, so no "C~" is written yet.
        m.Update(0);
        Assert.Equal(["A+", "A-", "C+"], _journal);

        // Clear does not turn running back on, so the caller must. The following Update also shows
        // that the global transition to B is gone: it has no conditions and would have taken the
        // machine out of C.
        m.IsRunning = true;
        m.Update(0);
        Assert.Equal(["A+", "A-", "C+", "C~"], _journal);
    }
}
