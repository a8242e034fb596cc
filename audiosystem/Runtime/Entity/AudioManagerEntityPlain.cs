/*
 * Builds the audio system's parts once a config is known and then passes each request to the part
 * that handles it. Playing and stopping go to the play controller, volume and mute to the global
 * control, preloading to the resource manager and reports to the debug monitor. Until
 * Initialization has run the component fields are null, and each forward then does nothing or
 * returns a neutral result. The outer AudioManager_Entity creates this entity, drives
 * Update3DPositions from its late update and disposes it.
 */
using ComponentSystem;
using Kiln.Audio;
using Kiln.Engine;

namespace VornFramework.AudioSystem;

/// <summary>The audio manager's inner entity: holds the six audio components, wires them and forwards to them.</summary>
public class AudioManagerEntityPlain : EntityPlain
{
    private Com_AudioResourceManager? _resourceManager;
    private Com_AudioSourcePool? _sourcePool;
    private Com_AudioPlayController? _playController;
    private Com_AudioGlobalControl? _globalControl;
    private Com_Audio3DUpdater? _3DUpdater;
    private Com_AudioDebugMonitor? _debugMonitor;
    private AudioConfig? _config;
    private AudioManager_Entity? _parentMono;

    /// <summary>
    /// Needs a non-null config; the outer entity checks that before calling. The same config object
    /// goes to four of the components, so they share one set of settings.
    /// </summary>
    public void Initialization(AudioConfig config)
    {
        _config = config;
        _parentMono = GetParentMono<AudioManager_Entity>();
        // Adding and initialising are separate steps, because later Initialize calls take the
        // sibling components as arguments and those must exist by then.
        _resourceManager = AddComponent<Com_AudioResourceManager>();
        _sourcePool = AddComponent<Com_AudioSourcePool>();
        _playController = AddComponent<Com_AudioPlayController>();
        _globalControl = AddComponent<Com_AudioGlobalControl>();
        _3DUpdater = AddComponent<Com_Audio3DUpdater>();
        _debugMonitor = AddComponent<Com_AudioDebugMonitor>();
        // Everything a component is handed is initialised before it; the play controller, which opens the bus road, comes last but one.
        _resourceManager.Initialize(_config);
        _sourcePool.Initialize(_config);
        _globalControl.Initialize(_config);
        _3DUpdater.Initialize(_parentMono);
        _playController.Initialize(_resourceManager, _sourcePool, _3DUpdater, _globalControl, _config);
        // Comes last because it is handed the play controller, which the line above initialises.
        // The final argument is true in the editor or in a debug build.
        _debugMonitor.Initialize(_resourceManager, _sourcePool, _playController, _globalControl, App.IsEditor || App.IsDebugBuild);
        base.Initialization();
    }

    public void Update3DPositions() => _3DUpdater?.Update3DPositions();

    /// <summary>
    /// Without a play controller the ?. yields null and the ?? turns it into a completed task, so a
    /// caller can await the result either way.
    /// </summary>
    public Task PlaySFX2DAsync(string? audioName, AudioPlayParams? param = null) =>
        _playController?.PlaySFX2DAsync(audioName, param) ?? Task.CompletedTask;

    public Task PlaySFX2DWithGroupAsync(string? audioName, AudioPlayParams? param, AudioMixerGroup? group) =>
        _playController?.PlaySFX2DWithGroupAsync(audioName, param, group) ?? Task.CompletedTask;

    /// <summary>
    /// The group is passed on as it comes, null included; the outer entity is where a null group is
    /// turned away.
    /// </summary>
    public Task PlayBGMWithGroupAsync(string? audioName, AudioPlayParams? param, AudioMixerGroup? bgmGroup) =>
        _playController?.PlayBGMWithGroupAsync(audioName, param, bgmGroup) ?? Task.CompletedTask;

    public Task PlaySFX3DAsync(string? audioName, NodeTransform? bindTransform, AudioPlayParams? param = null) =>
        _playController?.PlaySFX3DAsync(audioName, bindTransform, param) ?? Task.CompletedTask;

    public Task PlayBGMAsync(string? audioName, AudioPlayParams? param = null) =>
        _playController?.PlayBGMAsync(audioName, param) ?? Task.CompletedTask;

    public void StopAudio(string? audioName, AudioType audioType) => _playController?.StopAudio(audioName, audioType);

    public void StopAllInstancesOf(string? audioName, AudioType audioType) => _playController?.StopAllInstancesOf(audioName, audioType);

    public void StopAllAudio(AudioType? audioType = null) => _playController?.StopAllAudio(audioType);

    public void SetGlobalVolume(AudioType audioType, float volume) => _globalControl?.SetGlobalVolume(audioType, volume);

    public void MuteAudio(AudioType audioType, bool isMute) => _globalControl?.MuteAudio(audioType, isMute);

    /// <summary>
    /// False stands for "not preloaded" when there is no resource manager; the list version below
    /// answers 0 in the same case.
    /// </summary>
    public Task<bool> PreloadAudioAsync(string? audioName, AudioType audioType) =>
        _resourceManager?.PreloadAudioAsync(audioName, audioType) ?? Task.FromResult(false);

    public Task<int> PreloadAudiosAsync(List<string>? audioNames, AudioType audioType) =>
        _resourceManager?.PreloadAudiosAsync(audioNames, audioType) ?? Task.FromResult(0);

    public string GetDebugInfo() => _debugMonitor?.GetDebugInfo() ?? "调试信息不可用";

    public List<string> GetPlayingAudioList() => _debugMonitor?.GetPlayingAudioList() ?? new List<string>();

    public void PrintDebugInfo() => _debugMonitor?.PrintDebugInfo();
}
