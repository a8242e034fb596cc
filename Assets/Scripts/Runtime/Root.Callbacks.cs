using Kiln.Engine;
using TD;

/// <summary>The six callbacks of the resource update.</summary>
public partial class Root
{
    private void Event_ChangeStateEvent(string msg) => Log.Info(T + ":: ChangeStateEvent: " + msg);

    private void Event_NeedDownloadEvent(int fileNum, long totalSize, Action toDownload)
    {
        Log.Info(string.Format("{0}:: Event_NeedDownloadEvent 文件数: {1} -- 总大小: {2}", T, fileNum, totalSize));
        toDownload?.Invoke();
    }

    private void Event_DownloadProgressEvent(int fileTotalNums, int nowFinishNums, long fileTotalSize, long nowFinishSize)
    {
        Log.Info(string.Format("{0}:: Event_DownloadProgressEvent 文件总数: {1} -- 已完成文件数量: {2} -- 总大小: {3} -- 已完成大小: {4}",
            T, fileTotalNums, nowFinishNums, fileTotalSize, nowFinishSize));
        LoadingBar?.SetInfo(string.Format("已下载: {0} / {1}", nowFinishNums, fileTotalNums));
        LoadingBar?.SetProgress((float)nowFinishNums / fileTotalNums);
    }

    private void Event_DownloadSpeedEvent(float speed) =>
        Log.Info(string.Format("{0}:: Event_DownloadSpeedEvent 速度: {1} kb/s", T, speed));

    private void Event_UpdateFailedEvent(string msg)
    {
        Log.Info(T + ":: UpdateFailedEvent: " + msg);
        LoadingBar?.SetFailed(msg);
        var failed = TDSDK.GetTdDataDic();
        failed.Add("app_version", AppVersion);
        failed.Add("update_status", "-1");
        failed.Add("update_time", updateBeginTime);
        failed.Add("update_type", "1");
        failed.Add("use_time", ElapsedSeconds());
        failed.Add("should_update", false);
        TDSDK.TrackEvent("update", failed);
    }

    private void Event_PatchDoneEvent_DefaultPackage(string msg)
    {
        Log.Info(T + ":: PatchDoneEvent: " + msg);
        LoadingBar?.SetDone();
        var version = GetCachedResourceVersion(PackageName, false);
        if (resVersion_text is not null) resVersion_text.Text = version;
        Log.Info(T + ":: 热更资源版本号: " + version);
        TDSDK.SetResourceVersion(version);
        var done = TDSDK.GetTdDataDic();
        done.Add("app_version", AppVersion);
        done.Add("update_version", version);
        done.Add("update_status", "1");
        done.Add("update_time", updateBeginTime);
        done.Add("update_type", "1");
        done.Add("use_time", ElapsedSeconds());
        done.Add("should_update", false);
        TDSDK.TrackEvent("update", done);
    }

    /// <summary>Whole seconds since the update began (the total, not the seconds component of the span).</summary>
    private int ElapsedSeconds() => (int)Math.Max(0, (WallClock() - updateBeginTime).TotalSeconds);
}
