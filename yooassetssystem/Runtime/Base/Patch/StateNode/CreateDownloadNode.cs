/*
 * Plans what the package still has to fetch: an empty plan releases unused assets and moves on to
 * PatchDoneNode, while any other waits for a listener to start DownloadFilesNode.
 */
using Kiln.Engine;
using Kiln.Packages;

namespace YooAssetsSystem.Patch;

/// <summary>Plans the download; with nothing to fetch it unloads unused assets and finishes.</summary>
public class CreateDownloadNode : BasePatchNode
{
    public override void OnEnter()
    {
        var owner = Owner!;
        var config = owner.Config;
        var package = PackageRegistry.Find(owner.Package)!;
        var downloader = config.loadTags is { Length: > 0 }
            ? package.PlanDownload(config.loadTags, config.multiMaxNumber, config.failedTryAgain)
            : package.PlanDownload(config.multiMaxNumber, config.failedTryAgain);

        if (downloader.TotalCount == 0)
        {
            package.ReleaseUnused(10).Completed += _ => ChangeTo<PatchDoneNode>();
            return;
        }
        Log.Info(string.Format("总共{0}个资源需要下载 ！", downloader.TotalCount));
        // Stored before the event because a listener may invoke the callback at once, and
        // DownloadFilesNode fails on a null downloader.
        Data.downloader = downloader;
        Event.NeedDownloadEvent?.Invoke(downloader.TotalCount, downloader.TotalBytes, ChangeTo<DownloadFilesNode>);
    }
}
