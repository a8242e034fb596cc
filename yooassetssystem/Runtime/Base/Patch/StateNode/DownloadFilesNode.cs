/*
 * Drives the downloader that CreateDownloadNode left in the shared record. Entering hooks the
 * callbacks and starts it, each machine update applies the pause flag, and the callbacks turn the
 * downloader's reports into patch events. Success moves on to PatchDoneNode; a failure is logged
 * and raised while the node stays current.
 */
using Kiln.Engine;
using Kiln.Packages;

namespace YooAssetsSystem.Patch;

/// <summary>Runs the downloader, reporting progress and, at most once per second of real time, the speed.</summary>
public class DownloadFilesNode : BasePatchNode
{
    /// <summary>Real time since start-up at the last speed report.</summary>
    private float timer;

    /// <summary>Finished bytes at the last speed report.</summary>
    private long bytes;

    public override void OnEnter()
    {
        timer = 0;
        bytes = 0;
        var downloader = Data.downloader;
        if (downloader is null)
        {
            Log.Error("downloaderOperation is null");
            RaiseFailed();
            return;
        }
        RaiseState("正在下载资源...");
        Guarded(() =>
        {
            // The handlers go on before Start, so a report made during the start itself is not
            // lost.
            downloader.ProgressCallback = OnProgress;
            downloader.Completed += OnCompleted;
            downloader.FileFailed += OnFileFailed;
            downloader.Start();
        });
    }

    public override void OnUpdate()
    {
        if (Data.downloader is not { } downloader) return;
        if (Data.pauseDownload) downloader.Pause();
        else downloader.Resume();
    }

    /// <summary>
    /// Runs after a successful download too, since the change to PatchDoneNode exits this node.
    /// </summary>
    public override void OnExit() => Data.downloader?.Cancel();

    private void OnProgress(DownloadProgress report)
    {
        var now = GameTime.RealtimeSinceStartup;
        // With 1 MiB finished at the last report and 3 MiB now, the event carries 2048, whether
        // one second or five have passed.
        if (now - timer >= 1.0f)
        {
            // Kilobytes of the window, not divided by its length.
            Event.DownloadSpeedEvent?.Invoke(Math.Max(0f, (report.FinishedBytes - bytes) / 1024f));
            bytes = report.FinishedBytes;
            timer = now;
        }
        Event.DownloadProgressEvent?.Invoke(report.TotalCount, report.FinishedCount, report.TotalBytes, report.FinishedBytes);
    }

    private void OnFileFailed(FileFailure failure)
    {
        Log.Error("包: " + failure.PackageName + " 中的 " + failure.FileName + " 下载失败, error: " + failure.Error);
        RaiseFailed();
    }

    private void OnCompleted(PackageOperation operation)
    {
        if (operation.Status == OperationStatus.Succeeded)
        {
            RaiseState("资源下载完成");
            ChangeTo<PatchDoneNode>();
        }
        else
        {
            Log.Error(operation.Error);
            RaiseFailed();
        }
    }
}
