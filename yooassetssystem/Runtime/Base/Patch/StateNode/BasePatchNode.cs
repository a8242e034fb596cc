using Kiln.Engine;
using YooAssetsSystem.Fsm;

namespace YooAssetsSystem.Patch;

/// <summary>Base of the patch nodes: the flow's service as owner and the shared record.</summary>
public abstract class BasePatchNode : StateNode<PatchNodeData>
{
    protected PatchSeveice? Owner => machine?.Owner as PatchSeveice;

    protected PatchNodeData Data => shareData!;

    protected PatchEvent Event => Owner!.Event;

    protected void RaiseState(string text) => Event.ChangeStateEvent?.Invoke(text);

    private const string StopsTheUpdate = "失败, 停止更新";

    /// <summary>The node's failure text: its class name followed by <paramref name="failure"/> ("失败, 停止更新").</summary>
    protected void RaiseFailed(string failure = StopsTheUpdate) => Event.UpdateFailedEvent?.Invoke(GetType().Name + failure);

    /// <summary>
    /// Runs the node's own work: whatever it throws (a full disk, a broken cache) is the node's failure, the error
    /// log of its cause and then the failure text, never an exception escaping into a callback.
    /// </summary>
    protected void Guarded(Action work, string failure = StopsTheUpdate)
    {
        try { work(); }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            RaiseFailed(failure);
        }
    }

    protected void ChangeTo<TNode>() where TNode : BasePatchNode => machine!.ChangeState<TNode>();
}
