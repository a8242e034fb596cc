using Kiln.Audio;
using Kiln.Engine;

namespace VornFramework.AudioSystem;

/// <summary>Clips from the resource package through the asset service.</summary>
public class YooAssetAudioLoader : IAudioResourceLoader
{
    private readonly string _packageName;

    public YooAssetAudioLoader(string packageName) => _packageName = packageName;

    public Task<AudioClip?> LoadAudioClipAsync(string assetPath, CancellationToken ct = default)
    {
        // The asset service is not part of the build yet, so there is never an instance to load from.
        _ = _packageName;
        Log.Error("[YooAssetAudioLoader] YAService_Entity.Instance为null，请确保YooAsset服务已初始化");
        return Task.FromResult<AudioClip?>(null);
    }
}
