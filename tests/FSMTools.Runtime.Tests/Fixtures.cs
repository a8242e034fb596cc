using FSM.Core;

namespace FSMTools.Runtime.Tests;

/// <summary>A state that writes its callbacks into a shared journal ("A+" enter, "A~" update, "A-" exit).</summary>
internal sealed class JournalState(string name, List<string> journal) : FSMState(name)
{
    public Action<JournalState>? OnUpdateDo { get; set; }
    public Action? OnEnterDo { get; set; }

    public FSMachine? Owner => OwnerMachine;
    public FSMContext? OwnContext => Context;

    public override void OnEnter()
    {
        journal.Add(StateName + "+");
        OnEnterDo?.Invoke();
    }

    public override void OnUpdate(float deltaTime)
    {
        journal.Add(StateName + "~");
        OnUpdateDo?.Invoke(this);
    }

    public override void OnExit() => journal.Add(StateName + "-");
}

/// <summary>A condition whose answer the test sets, counting its checks and remembering the context it saw.</summary>
internal sealed class Switch(bool passes = true, string? name = null, List<string>? journal = null) : IFSMTransitionCondition
{
    public bool Passes { get; set; } = passes;
    public int Checks { get; private set; }
    public FSMContext? SeenContext { get; private set; }
    public int Priority => 0;

    public bool Check(FSMContext? context)
    {
        Checks++;
        SeenContext = context;
        if (name is not null) journal?.Add("?" + name);
        return Passes;
    }
}

internal static class Machines
{
    /// <summary>A machine with the named states registered, none entered.</summary>
    public static FSMachine With(List<string> journal, params string[] names)
    {
        var machine = new FSMachine();
        foreach (var n in names) machine.RegisterState(new JournalState(n, journal));
        return machine;
    }

    public static JournalState State(this FSMachine machine, string name) => (JournalState)machine.GetState(name)!;

    public static IFSMTransitionCondition[] Always => [new Switch(true)];
    public static IFSMTransitionCondition[] Never => [new Switch(false)];
}
