/*
 * Checks that a running state machine allocates no managed memory per update. Four states form a
 * ring, each with a plain, a comparing and a multi-target transition, plus one global transition,
 * so each kind is evaluated while states keep changing. A warm-up precedes the measured updates.
 */
using FSM.Core;
using FSM.Extensions;
using Kiln.Testing;

namespace FSMTools.Runtime.Tests;

public sealed class AllocationTests : EngineTest
{
    private sealed class Counting(string name, Action tick) : FSMState(name)
    {
        public override void OnEnter() { }
        public override void OnUpdate(float deltaTime) => tick();
        public override void OnExit() { }
    }

    [Fact]
    public void Steady_state_steps_allocate_nothing_even_while_changing_states()
    {
        var steps = 0;
        var m = new FSMachine();
        for (var i = 0; i < 4; i++) m.RegisterState(new Counting("S" + i, () => steps++));
        m.Context.SetReference("steps", ValueReference<int>.FromAccessor(() => steps));
        var odd = new Parity(1);
        for (var i = 0; i < 4; i++)
        {
            // One condition object is shared by the four ring transitions, so its check count runs
            // on across state changes.
            m.CreateFSMStateToAnotherFSMStateTransition("S" + i, "S" + ((i + 1) % 4), [odd], priority: i);
            // The step count never drops below zero, so these comparisons cost an evaluation but
            // never fire.
            m.CreateFSMStateToAnotherFSMStateTransition("S" + i, "S0", [new ValueCompareCondition<int>("steps", -1, ValueCompareCondition<int>.ComparisonType.Less)]);
            m.CreateMultiTargetTransition("S" + i, [new FSMTransitionBranch("S2", [new ValueCompareCondition<int>("steps", 0, ValueCompareCondition<int>.ComparisonType.Less)])]);
        }
        m.RegisterGlobalTransition("S3", [new ValueCompareCondition<int>("steps", 0, ValueCompareCondition<int>.ComparisonType.Less)], stateFilter: static s => s is not null);
        m.Init("S0");
        // Lets one-time allocations happen before the measurement starts.
        for (var i = 0; i < 100; i++) m.Update(0.016f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) m.Update(0.016f);
        // Read before the assertions, whose own allocations would otherwise count.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(10_100, steps);
    }

    /// <summary>Passes every other check, so the machine keeps moving.</summary>
    private sealed class Parity(int phase) : IFSMTransitionCondition
    {
        private int _checks;
        public int Priority => 0;
        /// <summary>
        /// With phase 1 the results run false, true, false, true, as the count goes 0, 1, 2, 3.
        /// </summary>
        public bool Check(FSMContext? context) => _checks++ % 2 == phase;
    }
}
