/*
 * Holds the state shared by effect, music and stop handling, and ties it to the event bus.
 * Initialize stores the collaborators and subscribes; it has to run before any play, because plays
 * use the resource manager and pool unchecked. Event handlers start plays without awaiting them,
 * under a token that Dispose cancels. Configure prepares pooled sources for effects and music
 * alike. Tracked effects sit in _playingAudios while the music has only its own slot, so the
 * playing list and the clip check look at both.
 */
using ActionSystem;
using ComponentSystem;
using Kiln.Audio;
using Kiln.Engine;
using Kiln.Tasks;

namespace VornFramework.AudioSystem;

/// <summary>
/// Makes the sound: one background music at a time with fades, any number of 2D and 3D effects from the source
/// pools, a playing table of the effects keyed by play id in play order, and the handlers of the audio events.
/// </summary>
public partial class Com_AudioPlayController : ComponentWithId
{
    private Com_AudioResourceManager? _resourceManager;
    private Com_AudioSourcePool? _sourcePool;
    private Com_Audio3DUpdater? _3DUpdater;
    private Com_AudioGlobalControl? _globalControl;
    private AudioConfig? _config;
    /// <summary>
    /// Ordered because StopAudio walks it backwards by index to find the newest match. Music is not
    /// entered here, so PlayingCount leaves it out.
    /// </summary>
    private readonly OrderedDictionary<long, PlayingAudioInfo> _playingAudios = new();
    /// <summary>
    /// Filled when music starts, even while it fades in, and emptied when the next music replaces
    /// it or StopAllAudio runs.
    /// </summary>
    private SceneNode? _currentBGMAudioSource;
    /// <summary>
    /// The last id handed out; it is raised before use and not lowered when an entry leaves, so a
    /// finished wait can't mistake a later play for its own.
    /// </summary>
    private long _playIdCounter;
    private CancellationTokenSource? _cancellationTokenSource;
    /// <summary>
    /// Kept from Subscribe so that Unsubscribe addresses the same bus even if the static instance
    /// has changed since.
    /// </summary>
    private EventBusEntity? _eventBus;

    /// <summary>One entry of the playing table.</summary>
    public struct PlayingAudioInfo
    {
        public string AudioName;
        public SceneNode AudioSourceObj;
        /// <summary>
        /// Also decides which pool the source returns to when StopWhere stops the entry.
        /// </summary>
        public AudioType AudioType;
        /// <summary>
        /// Set to true when the entry is made; a stop removes the entry rather than clearing this.
        /// </summary>
        public bool IsPlaying;
        public long PlayId;
    }

    protected override void Awake()
    {
        base.Awake();
        _cancellationTokenSource = new CancellationTokenSource();
    }

    protected override void Start() => base.Start();

    public void Initialize(Com_AudioResourceManager? resourceManager, Com_AudioSourcePool? sourcePool, Com_Audio3DUpdater? updater3D,
        Com_AudioGlobalControl? globalControl, AudioConfig? config)
    {
        _resourceManager = resourceManager;
        _sourcePool = sourcePool;
        _3DUpdater = updater3D;
        _globalControl = globalControl;
        _config = config;
        // Comes last, so the collaborators are in place before the first event can arrive.
        Subscribe();
    }

    /// <summary>Entries of the playing table (for the game code and tests).</summary>
    public int PlayingCount => _playingAudios.Count;

    /// <summary>The object of the music now playing, or none.</summary>
    public SceneNode? CurrentBGM => _currentBGMAudioSource;

    public List<string> GetPlayingAudioList()
    {
        // The extra place is for the music line. A tracked 2D effect "click" is listed as
        // "click(SFX_2D)", and the music comes after the effects.
        var list = new List<string>(_playingAudios.Count + 1);
        foreach (var entry in _playingAudios.Values)
            if (entry.IsPlaying) list.Add(entry.AudioName + "(" + entry.AudioType + ")");
        if (_currentBGMAudioSource is not null) list.Add("BGM(正在播放)");
        return list;
    }

    /// <summary>Whether the music or a tracked effect plays <paramref name="clip"/>.</summary>
    public bool IsClipInUse(AudioClip? clip)
    {
        // ClipOf gives null for a missing or dead object, so a null clip would wrongly match
        // those.
        if (clip is null) return false;
        if (ClipOf(_currentBGMAudioSource) == clip) return true;
        foreach (var entry in _playingAudios.Values)
            if (ClipOf(entry.AudioSourceObj) == clip) return true;
        return false;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_cancellationTokenSource is not null)
        {
            _cancellationTokenSource.Cancel();
            _cancellationTokenSource.Dispose();
            _cancellationTokenSource = null;
        }
        Unsubscribe();
        // Cancelled waits leave their entries in the table, so this call is what returns those
        // sources, and the music's, to the pools.
        StopAllAudio();
    }

    /// <summary>
    /// Before Awake and after Dispose there is no source, and the token given is already cancelled,
    /// so code that needs a token never has to check for null.
    /// </summary>
    private CancellationToken ControllerToken => _cancellationTokenSource?.Token ?? new CancellationToken(canceled: true);

    private void Subscribe()
    {
        _eventBus = EventBusEntity._instance;
        // Without a bus the controller still works through direct calls.
        if (_eventBus is null) return;
        try
        {
            _eventBus.Subscribe<PlaySFXEventData>(AudioEventIds.PlaySFX, OnPlaySFXEvent);
            _eventBus.Subscribe<Play3DSFXEventData>(AudioEventIds.Play3DSFX, OnPlay3DSFXEvent);
            _eventBus.Subscribe<PlayBGMEventData>(AudioEventIds.PlayBGM, OnPlayBGMEvent);
            _eventBus.Subscribe<StopAudioEventData>(AudioEventIds.StopAudio, OnStopAudioEvent);
            _eventBus.Subscribe<StopAllAudioEventData>(AudioEventIds.StopAllAudio, OnStopAllAudioEvent);
        }
        catch (Exception ex)
        {
            Log.Warning("[AudioPlayController] 订阅音频事件失败: " + ex.Message);
        }
    }

    /// <summary>
    /// Delegates made from the same method on the same object compare equal, so the handlers
    /// needn't be stored to be named again here.
    /// </summary>
    private void Unsubscribe()
    {
        if (_eventBus is null) return;
        try
        {
            _eventBus.Unsubscribe<PlaySFXEventData>(AudioEventIds.PlaySFX, OnPlaySFXEvent);
            _eventBus.Unsubscribe<Play3DSFXEventData>(AudioEventIds.Play3DSFX, OnPlay3DSFXEvent);
            _eventBus.Unsubscribe<PlayBGMEventData>(AudioEventIds.PlayBGM, OnPlayBGMEvent);
            _eventBus.Unsubscribe<StopAudioEventData>(AudioEventIds.StopAudio, OnStopAudioEvent);
            _eventBus.Unsubscribe<StopAllAudioEventData>(AudioEventIds.StopAllAudio, OnStopAllAudioEvent);
        }
        catch (Exception ex)
        {
            Log.Warning("[AudioPlayController] 取消订阅事件失败: " + ex.Message);
        }
    }

    private void OnPlaySFXEvent(PlaySFXEventData e) => PlaySFX2DAsync(e.AudioName, e.Params, ControllerToken).Forget();

    private void OnPlay3DSFXEvent(Play3DSFXEventData e) => PlaySFX3DAsync(e.AudioName, e.BindTransform, e.Params, ControllerToken).Forget();

    private void OnPlayBGMEvent(PlayBGMEventData e) => PlayBGMAsync(e.AudioName, e.Params, ControllerToken).Forget();

    private void OnStopAudioEvent(StopAudioEventData e) => StopAudio(e.AudioName, e.AudioType);

    private void OnStopAllAudioEvent(StopAllAudioEventData e) => StopAllAudio(e.AudioType);

    private static AudioClip? ClipOf(SceneNode? obj) => EngineObject.IsAlive(obj) ? obj!.GetPart<AudioSource>()?.Clip : null;

    /// <summary>Sets clip and parameters, then routes the output to the given group or to the type's group.</summary>
    private AudioSource Configure(SceneNode obj, AudioClip clip, AudioPlayParams p, AudioType type, bool is3D, AudioMixerGroup? group)
    {
        var source = obj.GetPart<AudioSource>() ?? throw new InvalidOperationException(obj.Name + " has no audio source");
        source.Clip = clip;
        source.Volume = p.Volume;
        source.Pitch = p.Pitch;
        source.Loop = p.Loop;
        // Set on each play because the pool's reset restores volume, pitch and loop but leaves the
        // blend as the last play had it.
        source.SpatialBlend = p.SpatialBlend;
        if (is3D)
        {
            source.MinDistance = p.MinDistance;
            source.MaxDistance = p.MaxDistance;
        }
        // A group given by the caller wins over the configured mixer, which is then not searched.
        if (group is not null)
        {
            source.OutputGroup = group;
        }
        else if (_config?.AudioMixer is { } mixer)
        {
            var groups = mixer.FindMatchingGroups(GroupPathOf(type));
            // When several groups match the path, the first is used.
            if (groups.Length > 0) source.OutputGroup = groups[0];
        }
        return source;
    }

    /// <summary>
    /// These names must match groups in the configured mixer, or the lookup in Configure finds
    /// nothing to route to.
    /// </summary>
    private static string GroupPathOf(AudioType type) => type switch
    {
        AudioType.BGM => "BGM_Group",
        AudioType.SFX_2D => "SFX_2D_Group",
        _ => "SFX_3D_Group",
    };
}
