namespace YooAssetsSystem.Fsm;

/// <summary>A node over the shared-record type <typeparamref name="T"/>; registered once per machine.</summary>
public abstract class StateNode<T> : BaseStateNone where T : StateData
{
    public StateMachine<T>? machine;

    protected T? shareData => machine?.ShareData;

    public virtual void OnCreate(StateMachine<T> machine) => this.machine = machine;

    public virtual void OnEnter() { }

    public virtual void OnUpdate() { }

    public virtual void OnExit() { }
}
