/*
 * Covers how a transition picks its target and how FSMachine chooses between several. A
 * transition's shared conditions are checked first, then its branches in insertion order, and the
 * first target that resolves by priority ends the check. Most tests start from FromA, add
 * transitions, run Update and look at the current state or the journal. PriorityOrder and
 * FSMTransition.ResolveTarget are also tested directly, without a machine.
 */
using FSM.Core;
using Kiln.Engine;
using Kiln.Testing;

namespace FSMTools.Runtime.Tests;

public sealed class TransitionTests : EngineTest
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// Returns a machine already in A, so the journal starts with "A+". Tests that compare the
    /// journal clear it first.
    /// </summary>
    private FSMachine FromA(params string[] others)
    {
        var m = Machines.With(_journal, ["A", .. others]);
        m.Init("A");
        return m;
    }

    [Theory]
    [InlineData(0, 0, "B")]   // equal priorities: order of creation
    [InlineData(1, 2, "C")]
    [InlineData(2, 1, "B")]
    [InlineData(-1, -1, "B")]
    public void Of_two_resolving_transitions_the_higher_priority_wins_and_ties_go_by_creation(int pb, int pc, string winner)
    {
        var m = FromA("B", "C");
        // Null conditions count as passing, so both transitions resolve and only priority or
        // creation order separates them.
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", null, pb);
        m.CreateFSMStateToAnotherFSMStateTransition("A", "C", null, pc);
        m.Update(0);
        Assert.Equal(winner, m.CurrentState!.StateName);
    }

    [Fact]
    public void Changing_a_priority_reorders_the_next_check_and_ties_return_to_creation_order()
    {
        var b = new FSMTransition("B", null) { Priority = 0 };
        var c = new FSMTransition("C", null) { Priority = 5 };
        // The order reads priorities through this delegate, so it can notice a change made after
        // Add without being told.
        var order = new PriorityOrder<FSMTransition>(static t => t.Priority);
        order.Add(b);
        order.Add(c);

        Assert.Equal([c, b], order.Sorted());
        b.Priority = 9;
        Assert.Equal([b, c], order.Sorted());
        // At 5 each, b comes first because it was added first. Dropping it to 4 below puts c in
        // front again.
        b.Priority = 5;
        Assert.Equal([b, c], order.Sorted());
        b.Priority = 4;
        Assert.Equal([c, b], order.Sorted());
        // With no change in between, the same list object is returned, so callers share it.
        Assert.Same(order.Sorted(), order.Sorted());
        Assert.True(order.Remove(c));
        Assert.Equal([b], order.Sorted());
    }

    [Fact]
    public void Conditions_are_checked_in_order_and_stop_at_the_first_false()
    {
        var m = FromA("B");
        var first = new Switch(true, "1", _journal);
        var second = new Switch(false, "2", _journal);
        var third = new Switch(true, "3", _journal);
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", [first, second, third]);
        _journal.Clear();

        m.Update(0);

        // The state is updated before its transitions are checked, hence "A~" first. The second
        // condition fails, so the third is not asked and "?3" is missing.
        Assert.Equal(["A~", "?1", "?2"], _journal);
        Assert.Equal(0, third.Checks);
        Assert.Equal("A", m.CurrentState!.StateName);
    }

    [Fact]
    public void Conditions_see_the_machines_context()
    {
        var m = FromA("B");
        var probe = new Switch(false);
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", [probe]);
        m.Update(0);
        Assert.Same(m.Context, probe.SeenContext);
        Assert.Same(m.Context, m.State("A").OwnContext);
    }

    [Fact]
    public void None_entries_in_a_condition_sequence_are_dropped()
    {
        var m = FromA("B");
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", [null, new Switch(true), null]);
        m.Update(0);
        Assert.Equal("B", m.CurrentState!.StateName);
    }

    [Fact]
    public void The_callers_condition_sequence_is_copied_at_creation()
    {
        var m = FromA("B");
        var conditions = new List<IFSMTransitionCondition> { new Switch(false) };
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", conditions);
        // An empty condition list would pass. If the transition still used the caller's list, this
        // Clear would let the machine move to B.
        conditions.Clear();
        m.Update(0);
        Assert.Equal("A", m.CurrentState!.StateName);
    }

    /// <summary>
    /// A null expectation means that no branch passed and the machine stays in A; a multi-target
    /// transition has no fallback target.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "B")]
    [InlineData(false, true, "C")]
    [InlineData(true, true, "B")]    // first branch in insertion order
    public void A_multi_target_transition_takes_the_first_passing_branch_or_changes_nothing(bool toB, bool toC, string? expected)
    {
        var m = FromA("B", "C");
        m.CreateMultiTargetTransition("A", [new FSMTransitionBranch("B", [new Switch(toB)]), new FSMTransitionBranch("C", [new Switch(toC)])]);
        m.Update(0);
        Assert.Equal(expected ?? "A", m.CurrentState!.StateName);
    }

    [Fact]
    public void Failing_shared_conditions_do_not_look_at_the_branches()
    {
        var m = FromA("B");
        var branchCondition = new Switch(true);
        // The shared condition fails, so the branch condition is not checked at all, although it
        // would pass.
        m.CreateMultiTargetTransition("A", [new FSMTransitionBranch("B", [branchCondition])], [new Switch(false)]);
        m.Update(0);
        Assert.Equal(0, branchCondition.Checks);
        Assert.Equal("A", m.CurrentState!.StateName);
    }

    [Fact]
    public void A_non_firing_multi_target_transition_lets_a_lower_transition_decide()
    {
        var m = FromA("B", "C");
        // With no passing branch this resolves to nothing, so the check goes on to the lower
        // priority and reaches C.
        m.CreateMultiTargetTransition("A", [new FSMTransitionBranch("B", Machines.Never)], null, priority: 3);
        m.CreateFSMStateToAnotherFSMStateTransition("A", "C", null, priority: 0);
        m.Update(0);
        Assert.Equal("C", m.CurrentState!.StateName);
    }

    [Theory]
    [InlineData(true, "B")]
    [InlineData(false, "F")]  // no branch passes: the plain transition's own target is the fallback
    public void A_plain_transition_with_branches_falls_back_to_its_own_target(bool branchPasses, string expected)
    {
        var t = new FSMTransition("F", null);
        t.AddBranch("B", [new Switch(branchPasses)]);
        // This branch and the two added below have no usable target and must be ignored. Their
        // null conditions would pass, so if they were kept, one of them would win over the
        // fallback "F" when B's branch fails.
        t.AddBranch("", null);
        t.AddBranch(new FSMTransitionBranch(null, null));
        t.AddBranch((FSMTransitionBranch?)null);
        Assert.Equal(expected, t.ResolveTarget(null));
    }

    [Fact]
    public void A_multi_target_creation_is_all_or_nothing()
    {
        var m = FromA("B");
        // The null entry is dropped, but the unknown "Nowhere" refuses the whole call. The valid
        // branch to B has no conditions, so a partly created transition would move the machine in
        // the Update below.
        var ok = m.CreateMultiTargetTransition("A", [null, new FSMTransitionBranch("B", null), new FSMTransitionBranch("Nowhere", null)]);

        Assert.False(ok);
        Assert.Equal(["多目标转换的目标状态[Nowhere]未注册"], Logs.Texts(LogLevel.Error));
        m.Update(0);
        Assert.Equal("A", m.CurrentState!.StateName);
    }

    [Fact]
    public void A_transition_to_the_state_itself_changes_nothing_and_blocks_lower_ones()
    {
        var m = FromA("B");
        // Resolving to the current state runs neither exit nor enter, but it still counts as the
        // decision of this step, so the transition to B at priority 0 gets no turn.
        m.CreateFSMStateToAnotherFSMStateTransition("A", "A", null, 1);
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", null, 0);
        _journal.Clear();
        m.Update(0);
        Assert.Equal(["A~"], _journal);
    }

    [Fact]
    public void A_transition_whose_target_was_removed_leaves_no_current_state_silently()
    {
        var m = FromA("B");
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", null);
        // Removing B leaves A's transition to it in place. It still resolves, so A is exited, no
        // target is found, and the machine has no state and logs nothing.
        Assert.True(m.RemoveState("B"));
        _journal.Clear();

        m.Update(0);

        Assert.Null(m.CurrentState);
        Assert.Equal(["A~", "A-"], _journal);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Transitions_to_a_replaced_state_lead_to_the_new_object_and_its_old_transitions_are_gone()
    {
        var m = FromA("B", "C");
        m.CreateFSMStateToAnotherFSMStateTransition("A", "B", null);
        m.CreateFSMStateToAnotherFSMStateTransition("B", "C", null);
        var replacement = new JournalState("B", _journal);
        // A's transition finds its target by name and so reaches the new object. The transition
        // from B to C went with the old object, so the second Update stays in the replacement.
        m.RegisterState(replacement);

        m.Update(0);
        Assert.Same(replacement, m.CurrentState);
        m.Update(0);
        Assert.Same(replacement, m.CurrentState);
    }
}
