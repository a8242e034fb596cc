using Kiln.Audio;
using Kiln.Engine;
using Kiln.Tasks;

namespace VornFramework.AudioSystem;

public partial class Com_AudioGlobalControl
{
    /// <summary>Ramps a source from 0 to <paramref name="targetVolume"/> (or its present volume) over scaled time, one step per frame.</summary>
    public async Task FadeInBGMAsync(AudioSource? audioSource, float fadeTime, float? targetVolume = null, CancellationToken ct = default)
    {
        if (audioSource is null) return;
        try
        {
            var end = targetVolume ?? audioSource.Volume;
            audioSource.Volume = 0f;
            await Ramp(audioSource, 0f, end, fadeTime, ct);
            if (!ct.IsCancellationRequested) audioSource.Volume = end;
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            Log.Error("[AudioGlobalControl] BGM淡入异常: " + ex.Message);
        }
    }

    /// <summary>Ramps a source down to 0; it keeps playing.</summary>
    public async Task FadeOutBGMAsync(AudioSource? audioSource, float fadeTime, CancellationToken ct = default)
    {
        if (audioSource is null) return;
        try
        {
            await Ramp(audioSource, audioSource.Volume, 0f, fadeTime, ct);
            if (!ct.IsCancellationRequested) audioSource.Volume = 0f;
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            Log.Error("[AudioGlobalControl] BGM淡出异常: " + ex.Message);
        }
    }

    /// <summary>Ramps the music's mixer parameter from 0 dB down to −80 dB; the stored volume and mute flag stay.</summary>
    public async Task FadeOutBGMAsync(float fadeTime, CancellationToken ct = default)
    {
        try
        {
            var elapsed = 0f;
            while (elapsed < fadeTime && !ct.IsCancellationRequested)
            {
                elapsed += GameTime.DeltaTime;
                var t = Math.Clamp(elapsed / fadeTime, 0f, 1f);
                WriteMusicParameter(ToDecibels(1f - t));
                await GameTask.NextFrame(ct);
            }
            if (!ct.IsCancellationRequested) WriteMusicParameter(Decibels.Silence);
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            Log.Error("[AudioGlobalControl] BGM淡出异常: " + ex.Message);
        }
    }

    private static async Task Ramp(AudioSource source, float start, float end, float fadeTime, CancellationToken ct)
    {
        var elapsed = 0f;
        while (elapsed < fadeTime && !ct.IsCancellationRequested)
        {
            elapsed += GameTime.DeltaTime;
            var t = Math.Clamp(elapsed / fadeTime, 0f, 1f);
            source.Volume = start + (end - start) * t;
            await GameTask.NextFrame(ct);
        }
    }

    private void WriteMusicParameter(float db)
    {
        if (_audioMixer is not null && !string.IsNullOrEmpty(_bgmVolumeParameterName)) _audioMixer.SetFloat(_bgmVolumeParameterName, db);
    }
}
