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

    /// <summary>
    /// Ramps the music's mixer parameter from the music's present level (silence when muted) down to −80 dB;
    /// the stored volume and mute flag stay.
    /// </summary>
    public async Task FadeOutBGMAsync(float fadeTime, CancellationToken ct = default)
    {
        try
        {
            var start = MusicLevel();
            var elapsed = 0f;
            while (elapsed < fadeTime && !ct.IsCancellationRequested)
            {
                elapsed += GameTime.DeltaTime;
                var t = Math.Clamp(elapsed / fadeTime, 0f, 1f);
                WriteMusicParameter(ToDecibels(start * (1f - t)));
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

    /// <summary>The music's linear level as the mixer has it now (an earlier fade may have left it lower than the stored volume).</summary>
    private float MusicLevel()
    {
        if (_isBGMMuted) return 0f;
        if (_audioMixer is not null && _audioMixer.GetFloat(_bgmVolumeParameterName, out var db)) return Math.Clamp(Decibels.ToGain(db), 0f, 1f);
        return _currentBGMVolume;
    }

    private void WriteMusicParameter(float db)
    {
        if (_audioMixer is not null && !string.IsNullOrEmpty(_bgmVolumeParameterName)) _audioMixer.SetFloat(_bgmVolumeParameterName, db);
    }
}
