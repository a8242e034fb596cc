using Kiln.Audio;
using Kiln.Engine;

namespace VornFramework.AudioSystem;

/// <summary>Clips from the built-in resources.</summary>
public class ResourcesAudioLoader : IAudioResourceLoader
{
    public async Task<AudioClip?> LoadAudioClipAsync(string assetPath, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("[ResourcesAudioLoader] 资源路径为空");
            return null;
        }
        try
        {
            var asset = await LoadAnyAsync(assetPath, ct);
            if (asset is null)
            {
                Log.Error("[ResourcesAudioLoader] 加载音频失败，资源不存在: " + assetPath);
                return null;
            }
            if (asset is not AudioClip clip)
            {
                Log.Error("[ResourcesAudioLoader] 加载的资源不是AudioClip类型: " + assetPath);
                return null;
            }
            return clip;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (Exception ex)
        {
            Log.Error("[ResourcesAudioLoader] 加载音频异常: " + assetPath + ", 错误: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The clip at the path, or, when no clip file is there, whatever other asset is, so that a wrong kind of
    /// file is told apart from a missing one.
    /// </summary>
    private static async Task<Asset?> LoadAnyAsync(string assetPath, CancellationToken ct)
    {
        var clip = await BuiltinClips.LoadAsync(assetPath, ct);
        if (clip is not null) return clip;
        return BuiltinResources.Load<Asset>(assetPath);
    }
}
