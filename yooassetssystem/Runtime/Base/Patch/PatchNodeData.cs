using Kiln.Packages;
using YooAssetsSystem.Fsm;

namespace YooAssetsSystem.Patch;

/// <summary>The record the patch nodes share.</summary>
public class PatchNodeData : StateData
{
    /// <summary>The URL the service built; read only by the config update node.</summary>
    public string? updateResUrl;
    public string? package;
    public string? version;
    public bool pauseDownload;
    public BundleDownloader? downloader;

    public PatchNodeData(string updateResUrl) => this.updateResUrl = updateResUrl;

    public override void Clear()
    {
        downloader?.Cancel();
        updateResUrl = null;
        package = null;
        version = null;
        pauseDownload = false;
        downloader = null;
    }
}
