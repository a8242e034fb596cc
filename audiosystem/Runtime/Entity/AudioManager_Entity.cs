/*
 * Gives game code a single object for playing, stopping, volume, preloading and debug queries, and
 * ties the audio system to an engine node's lifetime. Initialization must come first, since it
 * creates the inner entity that does the work; without one, calls return a completed task, false,
 * 0, an empty list or a fixed text. The void play methods start a sound and drop its task, while
 * the Async ones return it to be awaited. The late update moves 3D sources, and destruction clears
 * the source pool before disposing the inner entity.
 */
using ComponentSystem;
using Kiln.Audio;
using Kiln.Engine;
using Kiln.Tasks;

namespace VornFramework.AudioSystem;

/// <summary>
/// The audio system's entry point: an engine-bound entity that the game code puts on a scene object of its own
/// and starts once with an <see cref="AudioConfig"/>. Its operations forward to the components of its inner entity.
/// </summary>
public class AudioManager_Entity : EntityMono
{
    private AudioConfig? _config;
    /// <summary>
    /// Null before Initialization and again after OnDestroy; the forwarding methods test it rather
    /// than keep a separate "ready" flag.
    /// </summary>
    private new AudioManagerEntityPlain? _entityPlain;

    public void Initialization(AudioConfig? config)
    {
        Node.KeepAlive();
        _config = config;
        // A repeated call keeps the inner entity already made instead of adding a second one.
        _entityPlain ??= AddPlainEntity<AudioManagerEntityPlain>();
        // With a null config the inner entity exists but has no components, so its own forwards
        // fall back to their neutral results and the error is logged here.
        if (_entityPlain is not null && _config is not null) _entityPlain.Initialization(_config);
        else Log.Error("[AudioManagerEntity] 初始化失败：配置为空，请先调用 SetConfig() 设置配置");
        base.Initialization();
    }

    public void SetConfig(AudioConfig? config) => _config = config;

    /// <summary>The inner entity, or none before initialisation and after destruction.</summary>
    public AudioManagerEntityPlain? Inner => _entityPlain;

    /// <summary>
    /// For callers that cannot await, such as plain event callbacks: the task is dropped through
    /// Forget, so they are not told when the play has started or whether it did.
    /// </summary>
    public void PlaySFX(string? audioName)
    {
        if (_entityPlain is not null) _entityPlain.PlaySFX2DAsync(audioName).Forget();
    }

    public void PlaySFXWithGroup(string? audioName, AudioMixerGroup? group)
    {
        // A null group plays nothing at all; it does not fall back to a play without a group.
        if (_entityPlain is not null && group is not null) _entityPlain.PlaySFX2DWithGroupAsync(audioName, null, group).Forget();
    }

    public void Play3DSFX(string? audioName, NodeTransform? bindTransform)
    {
        if (_entityPlain is not null) _entityPlain.PlaySFX3DAsync(audioName, bindTransform).Forget();
    }

    public void PlayBGM(string? audioName)
    {
        if (_entityPlain is not null) _entityPlain.PlayBGMAsync(audioName).Forget();
    }

    /// <summary>
    /// Two calls, one for each effect type, because passing null to StopAllAudio would stop the
    /// music as well.
    /// </summary>
    public void StopAllSFX()
    {
        if (_entityPlain is null) return;
        _entityPlain.StopAllAudio(AudioType.SFX_2D);
        _entityPlain.StopAllAudio(AudioType.SFX_3D);
    }

    public Task PlaySFX2DAsync(string? audioName, AudioPlayParams? param = null) =>
        _entityPlain?.PlaySFX2DAsync(audioName, param) ?? Task.CompletedTask;

    public Task PlaySFX2DWithGroupAsync(string? audioName, AudioPlayParams? param, AudioMixerGroup? group) =>
        _entityPlain is not null && group is not null ? _entityPlain.PlaySFX2DWithGroupAsync(audioName, param, group) : Task.CompletedTask;

    public Task PlayBGMWithGroupAsync(string? audioName, AudioPlayParams? param, AudioMixerGroup? bgmGroup) =>
        _entityPlain is not null && bgmGroup is not null ? _entityPlain.PlayBGMWithGroupAsync(audioName, param, bgmGroup) : Task.CompletedTask;

    public Task PlaySFX3DAsync(string? audioName, NodeTransform? bindTransform, AudioPlayParams? param = null) =>
        _entityPlain?.PlaySFX3DAsync(audioName, bindTransform, param) ?? Task.CompletedTask;

    /// <summary>
    /// Unlike the effect methods, this one logs an error when the inner entity is missing; the
    /// caller still gets a completed task.
    /// </summary>
    public Task PlayBGMAsync(string? audioName, AudioPlayParams? param = null)
    {
        if (_entityPlain is not null) return _entityPlain.PlayBGMAsync(audioName, param);
        Log.Error("[AudioManagerEntity] 内部实体未初始化，无法播放BGM");
        return Task.CompletedTask;
    }

    public void StopAudio(string? audioName, AudioType audioType) => _entityPlain?.StopAudio(audioName, audioType);

    public void StopAllInstancesOf(string? audioName, AudioType audioType) => _entityPlain?.StopAllInstancesOf(audioName, audioType);

    public void StopAllAudio(AudioType? audioType = null) => _entityPlain?.StopAllAudio(audioType);

    public void SetGlobalVolume(AudioType audioType, float volume) => _entityPlain?.SetGlobalVolume(audioType, volume);

    public void MuteAudio(AudioType audioType, bool isMute) => _entityPlain?.MuteAudio(audioType, isMute);

    public Task<bool> PreloadAudioAsync(string? audioName, AudioType audioType) =>
        _entityPlain?.PreloadAudioAsync(audioName, audioType) ?? Task.FromResult(false);

    public Task<int> PreloadAudiosAsync(List<string>? audioNames, AudioType audioType) =>
        _entityPlain?.PreloadAudiosAsync(audioNames, audioType) ?? Task.FromResult(0);

    public string GetDebugInfo() => _entityPlain?.GetDebugInfo() ?? "调试信息不可用";

    public List<string> GetPlayingAudioList() => _entityPlain?.GetPlayingAudioList() ?? new List<string>();

    public void PrintDebugInfo() => _entityPlain?.PrintDebugInfo();

    /// <summary>3D sources follow their objects after every update of the frame.</summary>
    protected override void LateUpdate() => _entityPlain?.Update3DPositions();

    /// <summary>
    /// The pool is cleared while its component can still be fetched, so this has to precede
    /// Dispose. GetComponent may find no pool if initialisation had no config, hence the ?. on the
    /// call.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_entityPlain is not null)
        {
            _entityPlain.GetComponent<Com_AudioSourcePool>()?.Clear();
            _entityPlain.Dispose();
            // Turns later calls on this object into the neutral results, and keeps a second pass
            // from disposing again.
            _entityPlain = null;
        }
        base.OnDestroy();
    }
}
