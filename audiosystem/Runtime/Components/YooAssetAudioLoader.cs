/*
 * Hands the asset path and the package name fixed at construction to the shared asset service. The
 * service is looked up on each call, so a loader made before the service exists works once it
 * does.
 */
using Kiln.Audio;
using Kiln.Engine;
using YooAssetsSystem;

namespace VornFramework.AudioSystem;

/// <summary>Clips from the resource package through the asset service; the token is not used.</summary>
public class YooAssetAudioLoader : IAudioResourceLoader
{
    private readonly string _packageName;

    public YooAssetAudioLoader(string packageName) => _packageName = packageName;

    public async Task<AudioClip?> LoadAudioClipAsync(string assetPath, CancellationToken ct = default)
    {
        var service = YAService_Entity.Instance;
        if (service is null)
        {
            Log.Error("[YooAssetAudioLoader] YAService_Entity.Instance为null，请确保YooAsset服务已初始化");
            return null;
        }
        try
        {
            // Awaited inside the try, so a failure that surfaces only when the task completes also
            // ends as a log line and null.
            return await service.LoadAudioClip_Async(assetPath, _packageName, null);
        }
        catch (Exception ex)
        {
            Log.Error("[YooAssetAudioLoader] 加载音频失败: " + assetPath + ", 错误: " + ex.Message);
            return null;
        }
    }
}
