namespace YooAssetsSystem.Fsm;

/// <summary>A node over the plain <see cref="StateData"/>.</summary>
public abstract class StateNode : StateNode<StateData>
{
}
