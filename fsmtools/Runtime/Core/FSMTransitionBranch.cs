namespace FSM.Core;

/// <summary>One possible target of a multi-target transition, taken when all its conditions pass.</summary>
public class FSMTransitionBranch
{
    private readonly List<IFSMTransitionCondition> _conditions;

    public FSMTransitionBranch(string? targetStateName, IEnumerable<IFSMTransitionCondition?>? conditions)
    {
        TargetStateName = targetStateName;
        _conditions = ConditionList.CopyOf(conditions);
    }

    public string? TargetStateName { get; }

    internal IReadOnlyList<IFSMTransitionCondition> Conditions => _conditions;

    /// <summary>Every condition passes; a branch without conditions always passes.</summary>
    internal bool Check(FSMContext? context) => ConditionList.AllPass(_conditions, context);
}
