namespace YooAssetsSystem.Patch;

/// <summary>
/// The six callbacks of one resource update. Each field is an ordered list of handlers (a multicast delegate);
/// an empty field is simply not raised.
/// </summary>
public class PatchEvent
{
    /// <summary>Status text, when a node starts its step and when the download has finished.</summary>
    public Action<string>? ChangeStateEvent;

    /// <summary>File count, total bytes, and the callback that starts the download.</summary>
    public Action<int, long, Action>? NeedDownloadEvent;

    /// <summary>Total files, finished files, total bytes, finished bytes.</summary>
    public Action<int, int, long, long>? DownloadProgressEvent;

    /// <summary>Kilobytes finished since the previous speed report (a window of at least one second).</summary>
    public Action<float>? DownloadSpeedEvent;

    public Action<string>? PatchDoneEvent;

    public Action<string>? UpdateFailedEvent;
}
