namespace FSM.Core;

/// <summary>Conditions that must all pass, checked in order and stopping at the first failure.</summary>
internal static class ConditionList
{
    /// <summary>Copies the caller's sequence; none entries are dropped, as <c>AddCondition</c> would refuse them.</summary>
    public static List<IFSMTransitionCondition> CopyOf(IEnumerable<IFSMTransitionCondition?>? conditions)
    {
        var list = new List<IFSMTransitionCondition>();
        if (conditions is null) return list;
        foreach (var c in conditions)
            if (c is not null) list.Add(c);
        return list;
    }

    public static bool AllPass(List<IFSMTransitionCondition> conditions, FSMContext? context)
    {
        for (var i = 0; i < conditions.Count; i++)
            if (!conditions[i].Check(context)) return false;
        return true;
    }
}
