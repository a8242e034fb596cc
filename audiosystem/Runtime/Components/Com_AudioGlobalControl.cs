using ComponentSystem;
using Kiln.Audio;
using Kiln.Engine;

namespace VornFramework.AudioSystem;

/// <summary>
/// Per-type loudness and mute through three named decibel parameters of the mixer, and the volume ramps used
/// for music fades. Without a mixer the volume and mute calls do nothing; the fades work regardless.
/// </summary>
public partial class Com_AudioGlobalControl : ComponentWithId
{
    private AudioMixer? _audioMixer;
    private string? _bgmVolumeParameterName;
    private string? _sfx2DVolumeParameterName;
    private string? _sfx3DVolumeParameterName;
    private float _currentBGMVolume = 1f;
    private float _currentSFX2DVolume = 1f;
    private float _currentSFX3DVolume = 1f;
    private bool _isBGMMuted;
    private bool _isSFX2DMuted;
    private bool _isSFX3DMuted;

    protected override void Awake() => base.Awake();

    protected override void Start() => base.Start();

    /// <summary>Takes the mixer and the parameter names once and writes the stored volumes.</summary>
    public void Initialize(AudioConfig config)
    {
        if (config?.AudioMixer is null)
        {
            Log.Warning("[AudioGlobalControl] AudioMixer未配置，音量控制功能将不可用");
            return;
        }
        _audioMixer = config.AudioMixer;
        _bgmVolumeParameterName = config.BGMVolumeParameterName;
        _sfx2DVolumeParameterName = config.SFX2DVolumeParameterName;
        _sfx3DVolumeParameterName = config.SFX3DVolumeParameterName;
        SetGlobalVolume(AudioType.BGM, _currentBGMVolume);
        SetGlobalVolume(AudioType.SFX_2D, _currentSFX2DVolume);
        SetGlobalVolume(AudioType.SFX_3D, _currentSFX3DVolume);
    }

    /// <summary>
    /// Sets a type's linear volume (limited to 0..1). While the type is muted the volume is only stored, so it
    /// stays silent until unmuted and is then heard at the new volume.
    /// </summary>
    public void SetGlobalVolume(AudioType audioType, float volume)
    {
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        var parameter = GetVolumeParameterName(audioType);
        if (string.IsNullOrEmpty(parameter) || _audioMixer is null) return;
        if (IsMuted(audioType))
        {
            StoreVolume(audioType, volume);
            return;
        }
        if (!_audioMixer.SetFloat(parameter, ToDecibels(volume)))
        {
            Log.Error("[AudioGlobalControl] 设置音量参数失败: " + parameter);
            return;
        }
        StoreVolume(audioType, volume);
    }

    public float GetGlobalVolume(AudioType audioType) => audioType switch
    {
        AudioType.BGM => _currentBGMVolume,
        AudioType.SFX_2D => _currentSFX2DVolume,
        AudioType.SFX_3D => _currentSFX3DVolume,
        _ => 1f,
    };

    public void MuteAudio(AudioType audioType, bool isMute)
    {
        var parameter = GetVolumeParameterName(audioType);
        if (string.IsNullOrEmpty(parameter) || _audioMixer is null) return;
        var db = isMute ? Decibels.Silence : GetMuteDbValue(audioType);
        if (!_audioMixer.SetFloat(parameter, db))
        {
            Log.Error("[AudioGlobalControl] 设置静音参数失败: " + parameter);
            return;
        }
        switch (audioType)
        {
            case AudioType.BGM: _isBGMMuted = isMute; break;
            case AudioType.SFX_2D: _isSFX2DMuted = isMute; break;
            case AudioType.SFX_3D: _isSFX3DMuted = isMute; break;
        }
    }

    public bool IsMuted(AudioType audioType) => audioType switch
    {
        AudioType.BGM => _isBGMMuted,
        AudioType.SFX_2D => _isSFX2DMuted,
        AudioType.SFX_3D => _isSFX3DMuted,
        _ => false,
    };

    /// <summary>The decibel rule: 20·log10(v) for v above 0.0001, limited to −80..0; −80 otherwise.</summary>
    public static float ToDecibels(float volume) => Decibels.FromGain(volume);

    private string? GetVolumeParameterName(AudioType audioType) => audioType switch
    {
        AudioType.BGM => _bgmVolumeParameterName,
        AudioType.SFX_2D => _sfx2DVolumeParameterName,
        AudioType.SFX_3D => _sfx3DVolumeParameterName,
        _ => null,
    };

    private float GetMuteDbValue(AudioType audioType) =>
        audioType is AudioType.BGM or AudioType.SFX_2D or AudioType.SFX_3D ? ToDecibels(GetGlobalVolume(audioType)) : 0f;

    private void StoreVolume(AudioType audioType, float volume)
    {
        switch (audioType)
        {
            case AudioType.BGM: _currentBGMVolume = volume; break;
            case AudioType.SFX_2D: _currentSFX2DVolume = volume; break;
            case AudioType.SFX_3D: _currentSFX3DVolume = volume; break;
        }
    }
}
