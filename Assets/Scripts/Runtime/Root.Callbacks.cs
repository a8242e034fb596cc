/*
 * Reacts to the resource update that Root starts in Awake, which hands these methods over through
 * GetCallbackConfig. Progress goes to the log and the loading bar, and the outcome goes to
 * analytics. Awake reports status "0" at the start; the handlers here report "1" on completion or
 * "-1" on failure, timed from updateBeginTime.
 */
using Kiln.Engine;
using TD;

/// <summary>The six callbacks of the resource update.</summary>
public partial class Root
{
    private void Event_ChangeStateEvent(string msg) => Log.Info(T + ":: ChangeStateEvent: " + msg);

    private void Event_NeedDownloadEvent(int fileNum, long totalSize, Action toDownload)
    {
        Log.Info(string.Format("{0}:: Event_NeedDownloadEvent 文件数: {1} -- 总大小: {2}", T, fileNum, totalSize));
        // The download starts at once, without asking the player.
        toDownload?.Invoke();
    }

    private void Event_DownloadProgressEvent(int fileTotalNums, int nowFinishNums, long fileTotalSize, long nowFinishSize)
    {
        Log.Info(string.Format("{0}:: Event_DownloadProgressEvent 文件总数: {1} -- 已完成文件数量: {2} -- 总大小: {3} -- 已完成大小: {4}",
            T, fileTotalNums, nowFinishNums, fileTotalSize, nowFinishSize));
        LoadingBar?.SetInfo(string.Format("已下载: {0} / {1}", nowFinishNums, fileTotalNums));
        // The cast comes before the division: 3 of 4 files gives 0.75, where integer division
        // would give 0.
        LoadingBar?.SetProgress((float)nowFinishNums / fileTotalNums);
    }

    private void Event_DownloadSpeedEvent(float speed) =>
        Log.Info(string.Format("{0}:: Event_DownloadSpeedEvent 速度: {1} kb/s", T, speed));

    private void Event_UpdateFailedEvent(string msg)
    {
        Log.Info(T + ":: UpdateFailedEvent: " + msg);
        LoadingBar?.SetFailed(msg);
        // Elapsed time comes from the wall clock, so a clock set back during the update reports 0,
        // not a negative number.
        TrackUpdate("-1", ElapsedSeconds());
    }

    private void Event_PatchDoneEvent_DefaultPackage(string msg)
    {
        Log.Info(T + ":: PatchDoneEvent: " + msg);
        // The bar notifies its listeners one frame later, so the version work below runs before
        // the hand-over to the scenes.
        LoadingBar?.SetDone();
        var version = GetCachedResourceVersion(PackageName, false);
        if (resVersion_text is not null) resVersion_text.Text = version;
        Log.Info(T + ":: 热更资源版本号: " + version);
        // Set before the report, so the super property already names the new version when "update"
        // is tracked.
        TDSDK.SetResourceVersion(version);
        TrackUpdate("1", ElapsedSeconds(), version);
    }

    /// <summary>Tracks "update" with the fields every report carries; the resource version only on success.</summary>
    private void TrackUpdate(string status, int useTime, string? version = null)
    {
        // A fresh dictionary for each report, so the Add calls cannot collide with keys from an
        // earlier one.
        var record = TDSDK.GetTdDataDic();
        record.Add("app_version", AppVersion);
        if (version is not null) record.Add("update_version", version);
        record.Add("update_status", status);
        // Stays a DateTime here; TDSDK turns it into text when the event is sent.
        record.Add("update_time", updateBeginTime);
        record.Add("update_type", "1");
        record.Add("use_time", useTime);
        record.Add("should_update", false);
        TDSDK.TrackEvent("update", record);
    }

    /// <summary>Whole seconds since the update began (the total, not the seconds component of the span).</summary>
    private int ElapsedSeconds() => (int)Math.Max(0, (WallClock() - updateBeginTime).TotalSeconds);
}
