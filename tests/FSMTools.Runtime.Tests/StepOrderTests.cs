/*
 * Fixes the order of work inside one FSMachine.Update. Global transitions are checked first and
 * may change the state once, then the current state is updated, then that state's own transitions
 * may change it once more. The tests run a step and read the shared journal, where "A-", "B+" and
 * "B~" stand for exit, enter and update. Others cover a machine without a state, changes made from
 * within callbacks, and exceptions.
 */
using FSM.Core;
using Kiln.Testing;

namespace FSMTools.Runtime.Tests;

public sealed class StepOrderTests : EngineTest
{
    private readonly List<string> _journal = new();

    [Fact]
    public void A_step_makes_one_global_change_then_updates_then_makes_one_state_change()
    {
        var m = Machines.With(_journal, "A", "B", "C", "D");
        m.Init("A");
        // The filter limits this transition to state A. Without it the second Update would go from
        // C back to B instead of reaching D.
        m.RegisterGlobalTransition("B", Machines.Always, stateFilter: s => s?.StateName == "A");
        m.CreateFSMStateToAnotherFSMStateTransition("B", "C", Machines.Always);
        m.CreateFSMStateToAnotherFSMStateTransition("C", "D", Machines.Always);
        _journal.Clear();

        m.Update(0.1f);

        // The global change goes from A to B, B is updated, and B's own transition leads to C. C's
        // transition to D also passes, but has to wait for the next Update because a step makes
        // one state change of that kind.
        Assert.Equal(["A-", "B+", "B~", "B-", "C+"], _journal);
        Assert.Equal("C", m.CurrentState!.StateName);
        _journal.Clear();
        m.Update(0.1f);
        Assert.Equal(["C~", "C-", "D+"], _journal);
    }

    [Fact]
    public void A_global_transition_to_the_current_state_blocks_lower_ones_but_not_the_states_own()
    {
        var m = Machines.With(_journal, "A", "B", "C");
        m.Init("A");
        m.RegisterGlobalTransition("B", Machines.Always, priority: 1);
        var toSelf = new Switch(false);
        // At priority 5 this resolves before the transition to B. Its target is already current,
        // so nothing is exited or entered, but it still ends the global check and B gets no turn.
        m.RegisterGlobalTransition("A", [toSelf], priority: 5);
        m.CreateFSMStateToAnotherFSMStateTransition("A", "C", Machines.Never);

        toSelf.Passes = true;
        _journal.Clear();
        m.Update(0);
        Assert.Equal(["A~"], _journal);
        Assert.Equal("A", m.CurrentState!.StateName);

        // The global transition to A still passes, yet the state's own transitions are checked
        // after the update, so the machine moves on to C.
        m.CreateFSMStateToAnotherFSMStateTransition("A", "C", Machines.Always);
        _journal.Clear();
        m.Update(0);
        Assert.Equal(["A~", "A-", "C+"], _journal);
    }

    [Fact]
    public void Without_init_a_global_transition_brings_the_machine_into_its_first_state()
    {
        var m = Machines.With(_journal, "A", "B");
        // Starts as a real state, so the later null proves that the filter ran and was given null
        // for a machine without a state.
        FSMState? filtered = new JournalState("x", _journal);
        m.RegisterGlobalTransition("A", Machines.Always, stateFilter: s => { filtered = s; return true; });

        m.Update(0);

        Assert.Null(filtered);
        Assert.Equal(["A+", "A~"], _journal);
    }

    [Fact]
    public void Without_init_or_globals_a_step_does_nothing()
    {
        var m = Machines.With(_journal, "A");
        m.Update(1);
        Assert.Null(m.CurrentState);
        Assert.Empty(_journal);
    }

    /// <summary>
    /// Null conditions pass, so both transitions could fire and only the order decides. The larger
    /// number wins, as 3 beats -3, and at 0 and 0 the one registered first does.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "B")]
    [InlineData(0, 1, "C")]
    [InlineData(3, -3, "B")]
    public void Global_transitions_go_by_priority_then_registration_order(int pb, int pc, string winner)
    {
        var m = Machines.With(_journal, "A", "B", "C");
        m.Init("A");
        m.RegisterGlobalTransition("B", null, pb);
        m.RegisterGlobalTransition("C", null, pc);
        m.Update(0);
        Assert.Equal(winner, m.CurrentState!.StateName);
    }

    [Fact]
    public void A_transition_added_by_a_condition_during_a_check_is_considered_from_the_next_step()
    {
        var m = Machines.With(_journal, "A", "B");
        m.Init("A");
        // Adds a transition from A to B while A's transitions are being checked. It has no
        // conditions, but the running check does not see it: the first Update stays in A and the
        // second reaches B.
        var adder = new Adding(() => m.CreateFSMStateToAnotherFSMStateTransition("A", "B", null, priority: 9));
        m.CreateFSMStateToAnotherFSMStateTransition("A", "A", [adder]);

        m.Update(0);
        Assert.Equal("A", m.CurrentState!.StateName);
        m.Update(0);
        Assert.Equal("B", m.CurrentState!.StateName);
    }

    /// <summary>
    /// Runs its action whenever it is checked and then returns false, so the transition that
    /// carries it does not resolve.
    /// </summary>
    private sealed class Adding(Action add) : IFSMTransitionCondition
    {
        public int Priority => 0;
        public bool Check(FSMContext? context)
        {
            add();
            return false;
        }
    }

    [Fact]
    public void A_filter_that_refuses_skips_its_global_transition()
    {
        var m = Machines.With(_journal, "A", "B", "C");
        m.Init("A");
        // In A the filter refuses, so priority 9 does not help and C wins. From C the filter
        // accepts, and the same transition leads to B.
        m.RegisterGlobalTransition("B", Machines.Always, priority: 9, stateFilter: s => s?.StateName != "A");
        m.RegisterGlobalTransition("C", Machines.Always, priority: 0);

        m.Update(0);
        Assert.Equal("C", m.CurrentState!.StateName);
        m.Update(0);
        Assert.Equal("B", m.CurrentState!.StateName);
    }

    [Fact]
    public void A_state_whose_update_changes_state_has_the_new_states_transitions_checked_in_the_same_step()
    {
        var m = Machines.With(_journal, "A", "B", "C");
        m.Init("A");
        m.State("A").OnUpdateDo = s => s.Owner!.ChangeState("B");
        // Acts as a decoy. If the step went on with A's transitions after the update had moved to
        // B, this one would lead back to A; the journal shows B's transition to C instead.
        m.CreateFSMStateToAnotherFSMStateTransition("A", "A", Machines.Always);
        m.CreateFSMStateToAnotherFSMStateTransition("B", "C", Machines.Always);
        _journal.Clear();

        m.Update(0);

        Assert.Equal(["A~", "A-", "B+", "B-", "C+"], _journal);
    }

    [Fact]
    public void A_state_whose_update_leaves_no_current_state_ends_the_step()
    {
        var m = Machines.With(_journal, "A", "B");
        m.Init("A");
        var check = new Switch(true);
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", [check]);
        // Changing to null exits A and leaves no state. The step then ends, so the condition on
        // A's transition is not checked even once.
        m.State("A").OnUpdateDo = s => s.Owner!.ChangeState(null);

        m.Update(0);

        Assert.Null(m.CurrentState);
        Assert.Equal(0, check.Checks);
    }

    [Fact]
    public void The_state_update_receives_the_steps_delta_time()
    {
        var m = Machines.With(_journal, "A");
        m.Init("A");
        var seen = 0f;
        var probe = new DeltaState("P", d => seen = d);
        m.RegisterState(probe);
        m.ChangeState("P");
        m.Update(0.25f);
        Assert.Equal(0.25f, seen);
    }

    private sealed class DeltaState(string name, Action<float> onUpdate) : FSMState(name)
    {
        public override void OnEnter() { }
        public override void OnUpdate(float deltaTime) => onUpdate(deltaTime);
        public override void OnExit() { }
    }

    [Fact]
    public void An_exception_from_a_condition_ends_the_step_and_reaches_the_caller()
    {
        var m = Machines.With(_journal, "A", "B");
        m.Init("A");
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", [new Throwing()]);
        // Update does not catch the exception. It is thrown before any change is made, so the
        // machine is still in A.
        Assert.Throws<InvalidOperationException>(() => m.Update(0));
        Assert.Equal("A", m.CurrentState!.StateName);
    }

    private sealed class Throwing : IFSMTransitionCondition
    {
        public bool Check(FSMContext? context) => throw new InvalidOperationException("boom");
        public int Priority => 0;
    }
}
