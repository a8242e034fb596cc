namespace YooAssetsSystem.Fsm;

/// <summary>A machine over the plain <see cref="StateData"/>.</summary>
public class StateMachine : StateMachine<StateData>
{
    public StateMachine(object owner) : base(owner) { }

    public StateMachine(object owner, StateData t) : base(owner, t) { }
}
