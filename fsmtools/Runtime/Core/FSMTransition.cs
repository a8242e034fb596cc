namespace FSM.Core;

/// <summary>
/// A change to <see cref="TargetStateName"/> once all conditions pass. With branches, the first passing branch
/// picks the target, and the transition's own target (none for a multi-target transition) is the fallback.
/// </summary>
public class FSMTransition
{
    private readonly List<IFSMTransitionCondition> _conditions;
    private readonly List<FSMTransitionBranch> _branches = new();

    public FSMTransition(string? targetStateName, IEnumerable<IFSMTransitionCondition?>? conditions)
    {
        TargetStateName = targetStateName;
        _conditions = ConditionList.CopyOf(conditions);
    }

    public string? TargetStateName { get; }

    /// <summary>Order among sibling transitions, higher first; equal priorities keep their creation order.</summary>
    public int Priority { get; set; }

    public void AddCondition(IFSMTransitionCondition? condition)
    {
        if (condition is not null) _conditions.Add(condition);
    }

    public void AddBranch(FSMTransitionBranch? branch)
    {
        if (branch is not null && !string.IsNullOrEmpty(branch.TargetStateName)) _branches.Add(branch);
    }

    public void AddBranch(string? targetStateName, IEnumerable<IFSMTransitionCondition?>? conditions)
    {
        if (!string.IsNullOrEmpty(targetStateName)) _branches.Add(new FSMTransitionBranch(targetStateName, conditions));
    }

    /// <summary>The name to change to, or none when the transition does not fire.</summary>
    internal string? ResolveTarget(FSMContext? context)
    {
        if (!CheckConditions(context)) return null;
        for (var i = 0; i < _branches.Count; i++)
            if (_branches[i].Check(context)) return _branches[i].TargetStateName;
        return TargetStateName;
    }

    private bool CheckConditions(FSMContext? context) => ConditionList.AllPass(_conditions, context);
}
