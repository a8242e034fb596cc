namespace FSM.Core;

/// <summary>One test a transition needs to pass. The machine evaluates conditions in the order given.</summary>
public interface IFSMTransitionCondition
{
    bool Check(FSMContext? context);

    /// <summary>Informational only: the machine never orders conditions by it.</summary>
    int Priority { get; }
}
