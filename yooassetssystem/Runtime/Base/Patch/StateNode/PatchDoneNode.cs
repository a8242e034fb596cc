namespace YooAssetsSystem.Patch;

/// <summary>The update is complete.</summary>
public class PatchDoneNode : BasePatchNode
{
    public override void OnEnter() => Event.PatchDoneEvent?.Invoke("进入游戏");
}
