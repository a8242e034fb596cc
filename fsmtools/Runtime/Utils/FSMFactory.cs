using FSM.Core;

namespace FSM.Utils;

/// <summary>Ready-made machines and context values.</summary>
public static class FSMFactory
{
    /// <summary>A running machine with the given states registered in order and the named one entered.</summary>
    public static FSMachine CreateBasicFSMachine(string initialStateName, FSMState?[]? states)
    {
        var machine = CreateFSMachine(states);
        machine.Init(initialStateName);
        return machine;
    }

    /// <summary>A running machine with the given states registered in order (a missing array counts as empty) and none entered.</summary>
    public static FSMachine CreateFSMachine(FSMState?[]? states)
    {
        var machine = new FSMachine();
        if (states is null) return machine;
        foreach (var state in states)
            if (state is not null) machine.RegisterState(state);
        return machine;
    }

    /// <summary>Puts a new unbound reference holding <paramref name="value"/> under <paramref name="key"/>, replacing any earlier one.</summary>
    public static void SetContextData<T>(FSMachine? fsm, string key, T value) =>
        fsm?.Context.SetReference(key, new ValueReference<T>(value));
}
