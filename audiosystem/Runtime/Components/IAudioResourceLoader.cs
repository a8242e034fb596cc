using Kiln.Audio;

namespace VornFramework.AudioSystem;

/// <summary>Loads one clip by asset path; failures are logged and answered with null, never thrown.</summary>
public interface IAudioResourceLoader
{
    Task<AudioClip?> LoadAudioClipAsync(string assetPath, CancellationToken ct = default);
}
