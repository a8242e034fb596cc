using YooAssetsSystem.Fsm;

namespace YooAssetsSystem.Patch;

/// <summary>Base of the patch nodes: the flow's service as owner and the shared record.</summary>
public abstract class BasePatchNode : StateNode<PatchNodeData>
{
    protected PatchSeveice? Owner => machine?.Owner as PatchSeveice;

    protected PatchNodeData Data => shareData!;

    protected PatchEvent Event => Owner!.Event;

    protected void RaiseState(string text) => Event.ChangeStateEvent?.Invoke(text);

    /// <summary>The node's failure text: its class name followed by "失败, 停止更新".</summary>
    protected void RaiseFailed() => Event.UpdateFailedEvent?.Invoke(GetType().Name + "失败, 停止更新");

    protected void ChangeTo<TNode>() where TNode : BasePatchNode => machine!.ChangeState<TNode>();
}
