/*
 * Builds its report on request from two collaborators handed over in Initialize: the play
 * controller supplies the playing list, the global control the volumes and mute flags. Call
 * Initialize first; without those collaborators the report falls back to an empty list, volume 1
 * and unmuted. The debug flag gates both the report and its logging, but not GetPlayingAudioList.
 */
using System.Globalization;
using System.Text;
using ComponentSystem;
using Kiln.Engine;

namespace VornFramework.AudioSystem;

/// <summary>A text report of what plays, the per-type volumes and the mute flags.</summary>
public class Com_AudioDebugMonitor : ComponentWithId
{
    private bool _enableDebug;
    private Com_AudioResourceManager? _resourceManager;
    private Com_AudioSourcePool? _sourcePool;
    private Com_AudioPlayController? _playController;
    private Com_AudioGlobalControl? _globalControl;

    protected override void Awake() => base.Awake();

    protected override void Start() => base.Start();

    public void Initialize(Com_AudioResourceManager? resourceManager, Com_AudioSourcePool? sourcePool, Com_AudioPlayController? playController,
        Com_AudioGlobalControl? globalControl, bool enableDebug = false)
    {
        _resourceManager = resourceManager;
        _sourcePool = sourcePool;
        _playController = playController;
        _globalControl = globalControl;
        // Overwrites whatever SetDebugEnabled chose before, and omitting the argument switches the
        // report off.
        _enableDebug = enableDebug;
    }

    public void SetDebugEnabled(bool enabled) => _enableDebug = enabled;

    public bool IsDebugEnabled => _enableDebug;

    public List<string> GetPlayingAudioList() => _playController?.GetPlayingAudioList() ?? new List<string>();

    public string GetDebugInfo()
    {
        if (!_enableDebug) return "调试模式未启用";
        // Fetched once, so the printed count always matches the lines listed below it.
        var playing = GetPlayingAudioList();
        var text = new StringBuilder();
        text.Append("=== 音频系统调试信息 ===\n");
        text.Append("当前播放音效数量: ").Append(playing.Count).Append('\n');
        if (playing.Count > 0)
        {
            text.Append("播放列表:\n");
            foreach (var entry in playing) text.Append("  - ").Append(entry).Append('\n');
        }
        text.Append("全局音量:\n");
        // A muted type still shows its stored volume, for example 0.50 beside a mute flag of True.
        // The decimal separator follows the current culture, so the same value may read 0,50.
        foreach (var type in Types) text.Append("  ").Append(type).Append(": ").Append(Volume(type).ToString("F2", CultureInfo.CurrentCulture)).Append('\n');
        text.Append("静音状态:\n");
        foreach (var type in Types) text.Append("  ").Append(type).Append(": ").Append(Muted(type) ? "True" : "False").Append('\n');
        return text.ToString();
    }

    public void PrintDebugInfo()
    {
        // Tested here too, as GetDebugInfo would otherwise return its disabled notice and that
        // would be logged.
        if (_enableDebug) Log.Info(GetDebugInfo());
    }

    /// <summary>Takes a screen rectangle and draws nothing: the report goes to the log.</summary>
    public void DrawDebugInfo(System.Drawing.RectangleF rect) { }

    /// <summary>
    /// The array's order is the order of lines in both the volume and the mute section.
    /// </summary>
    private static readonly AudioType[] Types = [AudioType.BGM, AudioType.SFX_2D, AudioType.SFX_3D];

    private float Volume(AudioType type) => _globalControl?.GetGlobalVolume(type) ?? 1f;

    private bool Muted(AudioType type) => _globalControl?.IsMuted(type) ?? false;
}
