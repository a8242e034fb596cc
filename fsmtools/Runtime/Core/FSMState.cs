namespace FSM.Core;

/// <summary>A named state of an <see cref="FSMachine"/>; the game code derives its states from it.</summary>
public abstract class FSMState
{
    private readonly PriorityOrder<FSMTransition> _outTransitions = new(static t => t.Priority);

    protected FSMState(string stateName) => StateName = stateName;

    public string StateName { get; }

    /// <summary>The machine that registered this state last.</summary>
    protected FSMachine? OwnerMachine { get; private set; }

    protected FSMContext? Context => OwnerMachine?.Context;

    public abstract void OnEnter();
    public abstract void OnUpdate(float deltaTime);
    public abstract void OnExit();

    internal void Init(FSMachine owner) => OwnerMachine = owner;

    internal void AddOutTransition(FSMTransition? transition)
    {
        if (transition is not null) _outTransitions.Add(transition);
    }

    internal bool RemoveOutTransition(FSMTransition? transition) =>
        transition is not null && _outTransitions.Remove(transition);

    internal int OutTransitionCount => _outTransitions.Count;

    /// <summary>The target of the first outgoing transition that resolves, by priority; none when none does.</summary>
    internal string? CheckTransitions()
    {
        if (_outTransitions.Count == 0) return null;
        var context = Context;
        foreach (var transition in _outTransitions.Sorted())
        {
            var target = transition.ResolveTarget(context);
            if (!string.IsNullOrEmpty(target)) return target;
        }
        return null;
    }
}
