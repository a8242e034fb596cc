namespace YooAssetsSystem.Fsm;

/// <summary>The record all nodes of one machine share; cleared when the machine stops.</summary>
public abstract class StateData
{
    public abstract void Clear();
}
