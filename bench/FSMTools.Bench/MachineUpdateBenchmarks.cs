/*
 * Times one update step of a state machine in three setups: states alone, transitions that are
 * checked but fail, and a transition that fires on each step. Build makes the three machines over
 * states S0 to S9, all reading the same hp field. The hand-written loop evaluates matching
 * conditions against the checking machine's context, so Setup has to build that machine first.
 */
using BenchmarkDotNet.Attributes;
using FSM.Core;
using FSM.Extensions;

namespace FSMTools.Bench;

/// <summary>
/// One <see cref="FSMachine.Update"/> over 10 states with 50 transitions (5 per state: 4 with value conditions
/// that fail, at higher priorities than the fifth). The baseline makes the same condition checks of one step by
/// hand, over arrays in priority order, so the ratio is the machine's own cost on top of its conditions.
/// </summary>
[MemoryDiagnoser]
public class MachineUpdateBenchmarks
{
    private const int States = 10;
    private const int TransitionsPerState = 5;

    private FSMachine _bare = null!;
    private FSMachine _checking = null!;
    private FSMachine _changing = null!;
    /// <summary>
    /// The expected outcomes rest on this staying 100: the four pairs fail at their second
    /// condition, and the fifth transition passes or fails by its comparison alone.
    /// </summary>
    private int _hp = 100;
    private IFSMTransitionCondition[][] _handChecks = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = Build(transitions: false, fifthFires: false);
        _checking = Build(transitions: true, fifthFires: false);
        _changing = Build(transitions: true, fifthFires: true);
        _handChecks = HandChecks();
    }

    [Benchmark(Baseline = true, Description = "hand-written checks of one step's 5 transitions")]
    public bool HandWritten()
    {
        var context = _checking.Context;
        // With hp at 100, four rows cost two checks each and the last row one, so a call makes
        // nine checks and returns false.
        foreach (var conditions in _handChecks)
        {
            var pass = true;
            foreach (var c in conditions)
                if (!c.Check(context)) { pass = false; break; }
            if (pass) return true;
        }
        return false;
    }

    [Benchmark(Description = "10 states, no transitions")]
    public void Bare() => _bare.Update(0.016f);

    [Benchmark(Description = "10 states, 50 transitions, none fires")]
    public void Checking() => _checking.Update(0.016f);

    [Benchmark(Description = "10 states, 50 transitions, a change every step")]
    public void Changing() => _changing.Update(0.016f);

    private static IFSMTransitionCondition[][] HandChecks()
    {
        var checks = new IFSMTransitionCondition[TransitionsPerState][];
        // Fills the rows from the highest priority down: k = 4 lands at index 0 and k = 1 at index
        // 3, leaving index 4 for the fifth.
        for (var k = TransitionsPerState - 1; k >= 1; k--)
            checks[TransitionsPerState - 1 - k] = [GreaterOrEqual100(), LessThan(k)];
        checks[TransitionsPerState - 1] = [new ValueCompareCondition<int>("hp", 0, ValueCompareCondition<int>.ComparisonType.Less)];
        return checks;
    }

    private static ValueCompareCondition<int> GreaterOrEqual100() =>
        new("hp", 100, ValueCompareCondition<int>.ComparisonType.GreaterOrEqual);

    /// <summary>
    /// With k from 1 to 4 this contradicts the condition paired with it, so no hp value satisfies
    /// both.
    /// </summary>
    private static ValueCompareCondition<int> LessThan(int k) =>
        new("hp", k, ValueCompareCondition<int>.ComparisonType.Less);

    private FSMachine Build(bool transitions, bool fifthFires)
    {
        var machine = new FSMachine();
        for (var i = 0; i < States; i++) machine.RegisterState(new TickState("S" + i));
        // The lambda captures the field, not its current value, which is why Build is an instance
        // method.
        machine.Context.SetReference("hp", ValueReference<int>.FromAccessor(() => _hp));
        if (transitions)
        {
            for (var i = 0; i < States; i++)
            {
                var source = "S" + i;
                // The modulo wraps targets past the last state: from S8, k = 4 leads to S2.
                for (var k = 1; k < TransitionsPerState; k++)
                    machine.CreateFSMStateToAnotherFSMStateTransition(source, "S" + ((i + k) % States),
                        [GreaterOrEqual100(), LessThan(k)],
                        priority: k);
                // At hp 100, Greater than 0 passes and Less than 0 fails.
                var fifth = new ValueCompareCondition<int>("hp", 0,
                    fifthFires ? ValueCompareCondition<int>.ComparisonType.Greater : ValueCompareCondition<int>.ComparisonType.Less);
                // These transitions form a ring, S0 to S1 and on to S9 and back to S0, so the
                // changing machine never reaches a state without a way out.
                machine.CreateFSMStateToAnotherFSMStateTransition(source, "S" + ((i + 1) % States), [fifth]);
            }
        }
        machine.Init("S0");
        return machine;
    }

    private sealed class TickState(string name) : FSMState(name)
    {
        public int Ticks { get; private set; }
        public override void OnEnter() { }
        public override void OnUpdate(float deltaTime) => Ticks++;
        public override void OnExit() { }
    }
}
