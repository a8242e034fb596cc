namespace YooAssetsSystem.Fsm;

/// <summary>Root of every node; the machine stores and looks nodes up as this type.</summary>
public abstract class BaseStateNone
{
    protected BaseStateNone() { }
}
