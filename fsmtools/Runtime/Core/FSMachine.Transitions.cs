/*
 * Registers the machine's transitions and decides which global one fires. States must be
 * registered before the transitions that name them, because an unknown name is logged and the call
 * returns false with nothing added. Transitions from one state are handed to that state, which
 * checks them itself, while global ones are kept here and walked by priority until one gives a
 * target.
 */
using Kiln.Engine;

namespace FSM.Core;

public partial class FSMachine
{
    private readonly PriorityOrder<GlobalTransition> _globalTransitions = new(static g => g.Transition.Priority);

    public bool CreateFSMStateToAnotherFSMStateTransition(string sourceStateName, string targetStateName,
        IEnumerable<IFSMTransitionCondition?>? conditions, int priority = 0)
    {
        if (!_states.TryGetValue(sourceStateName, out var source))
        {
            Log.Error($"源状态[{sourceStateName}]未注册");
            return false;
        }
        if (!_states.ContainsKey(targetStateName))
        {
            Log.Error($"目标状态[{targetStateName}]未注册");
            return false;
        }
        source.AddOutTransition(new FSMTransition(targetStateName, conditions) { Priority = priority });
        return true;
    }

    /// <summary>
    /// Adds a transition whose target is the first passing branch. All or nothing: one branch naming an
    /// unregistered state refuses the whole transition.
    /// </summary>
    public bool CreateMultiTargetTransition(string sourceStateName, IEnumerable<FSMTransitionBranch?>? branches,
        IEnumerable<IFSMTransitionCondition?>? sharedConditions = null, int priority = 0)
    {
        if (!_states.TryGetValue(sourceStateName, out var source))
        {
            Log.Error($"源状态[{sourceStateName}]未注册");
            return false;
        }
        if (branches is null)
        {
            Log.Error("多目标转换需要至少一个分支");
            return false;
        }
        // Branches are gathered before anything is attached, so a bad name late in the sequence
        // leaves the source state untouched. Null entries are skipped, and a sequence of only
        // nulls is refused below as empty.
        var collected = new List<FSMTransitionBranch>();
        foreach (var branch in branches)
        {
            if (branch is null) continue;
            if (!IsRegistered(branch.TargetStateName))
            {
                Log.Error($"多目标转换的目标状态[{branch.TargetStateName}]未注册");
                return false;
            }
            collected.Add(branch);
        }
        if (collected.Count == 0)
        {
            Log.Error("多目标转换缺少有效分支");
            return false;
        }
        // The null target means there is no fallback: if the shared conditions pass but no branch
        // does, the transition resolves to null and the source state tries its next one.
        var transition = new FSMTransition(null, sharedConditions) { Priority = priority };
        foreach (var branch in collected) transition.AddBranch(branch);
        source.AddOutTransition(transition);
        return true;
    }

    /// <summary>Adds a transition checked from every state the filter accepts (all states when there is no filter).</summary>
    public bool RegisterGlobalTransition(string targetStateName, IEnumerable<IFSMTransitionCondition?>? conditions,
        int priority = 0, Predicate<FSMState?>? stateFilter = null)
    {
        if (!_states.ContainsKey(targetStateName))
        {
            Log.Error($"全局目标状态[{targetStateName}]未注册");
            return false;
        }
        _globalTransitions.Add(new GlobalTransition(new FSMTransition(targetStateName, conditions) { Priority = priority }, stateFilter));
        return true;
    }

    /// <summary>The target of the first global transition that resolves, by priority; it decides even when it is the current state.</summary>
    private string? CheckGlobalTransitions()
    {
        if (_globalTransitions.Count == 0) return null;
        foreach (var global in _globalTransitions.Sorted())
        {
            // The filter runs before the conditions, so a state it rejects never has them
            // evaluated, and the search moves on to the next transition.
            if (global.StateFilter is not null && !global.StateFilter(CurrentState)) continue;
            var target = global.Transition.ResolveTarget(Context);
            // An empty result means this transition does not fire. With priorities 10 and 5, the 5
            // is reached only when the 10 is filtered out or fails its conditions.
            if (!string.IsNullOrEmpty(target)) return target;
        }
        return null;
    }

    /// <summary>
    /// Keeps the filter beside its transition, since FSMTransition knows only conditions and
    /// targets; a null filter accepts every state.
    /// </summary>
    private sealed class GlobalTransition(FSMTransition transition, Predicate<FSMState?>? stateFilter)
    {
        public FSMTransition Transition { get; } = transition;
        public Predicate<FSMState?>? StateFilter { get; } = stateFilter;
    }
}
