using Kiln.Audio;
using Kiln.Engine;

namespace VornFramework.AudioSystem;

public partial class Com_AudioPlayController
{
    /// <summary>Stops the most recently played tracked effect of this name and type.</summary>
    public void StopAudio(string? audioName, AudioType audioType)
    {
        if (string.IsNullOrEmpty(audioName)) return;
        for (var i = _playingAudios.Count - 1; i >= 0; i--)
        {
            var (id, entry) = _playingAudios.GetAt(i);
            if (entry.AudioType != audioType || !string.Equals(entry.AudioName, audioName, StringComparison.Ordinal)) continue;
            StopAudioInternal(entry.AudioSourceObj, audioType);
            _playingAudios.Remove(id);
            return;
        }
    }

    public void StopAllInstancesOf(string? audioName, AudioType audioType)
    {
        if (string.IsNullOrEmpty(audioName)) return;
        StopWhere(e => e.AudioType == audioType && string.Equals(e.AudioName, audioName, StringComparison.Ordinal));
    }

    /// <summary>Stops every tracked effect of the type (every type when none); the music too, at once, when none or BGM.</summary>
    public void StopAllAudio(AudioType? audioType = null)
    {
        StopWhere(e => audioType is null || e.AudioType == audioType);
        if (audioType is not (null or AudioType.BGM) || _currentBGMAudioSource is null) return;
        StopAudioInternal(_currentBGMAudioSource, AudioType.BGM);
        _currentBGMAudioSource = null;
        // A fade still running would otherwise go on writing the volume of a source that is back in its pool.
        _bgmSlotPlay?.Cancel();
        _bgmFadeOut?.Cancel();
    }

    private void StopWhere(Func<PlayingAudioInfo, bool> match)
    {
        List<long>? noted = null;
        foreach (var (id, entry) in _playingAudios)
        {
            if (!match(entry)) continue;
            StopAudioInternal(entry.AudioSourceObj, entry.AudioType);
            (noted ??= new List<long>()).Add(id);
        }
        if (noted is null) return;
        foreach (var id in noted) _playingAudios.Remove(id);
    }

    private void StopAudioInternal(SceneNode? obj, AudioType type)
    {
        if (!EngineObject.IsAlive(obj)) return;
        obj!.GetPart<AudioSource>()?.Stop();
        if (type == AudioType.SFX_3D)
        {
            _3DUpdater?.Remove3DBinding(obj);
            _sourcePool?.RecycleAudioSource3D(obj);
        }
        else
        {
            _sourcePool?.RecycleAudioSource2D(obj);
        }
    }
}
