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
        AssetPackage? package = null;
        BundleDownloader? downloader = null;
        Guarded(() =>
        {
            package = PackageRegistry.Find(owner.Package)!;
            downloader = config.loadTags is { Length: > 0 }
                ? package.PlanDownload(config.loadTags, config.multiMaxNumber, config.failedTryAgain)
                : package.PlanDownload(config.multiMaxNumber, config.failedTryAgain);
        });
        if (package is null || downloader is null) return;
        // A plan that could not be made (the cache unreadable) fails here rather than reporting nothing to download.
        if (downloader.Status == OperationStatus.Failed)
        {
            Log.Error(downloader.Error);
            RaiseFailed();
            return;
        }
        if (downloader.TotalCount == 0)
        {
            Guarded(() => package.ReleaseUnused(10).Completed += _ => ChangeTo<PatchDoneNode>());
            return;
        }
        Log.Info(string.Format("总共{0}个资源需要下载 ！", downloader.TotalCount));
        Data.downloader = downloader;
        Event.NeedDownloadEvent?.Invoke(downloader.TotalCount, downloader.TotalBytes, ChangeTo<DownloadFilesNode>);
    }
}
