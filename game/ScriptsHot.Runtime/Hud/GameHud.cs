/*
 * Fills four labels from the saved record, the config tables and game events, and turns three keys
 * into actions. Start takes the bus, subscribes and writes the first texts. Update publishes Space
 * and L as events that return through the handlers here, which play an effect and show the line; M
 * sends the mute to the audio and writes its line itself. OnDestroy undoes the subscriptions.
 * GameServices.Start must have run before Start, since without a bus the keys do nothing.
 */
using ActionSystem;
using Kiln.Engine;
using Kiln.Tasks;
using Kiln.Ui;
using VornFramework.AudioSystem;

namespace ScriptsHot;

/// <summary>
/// The screen's game lines: the saved record, what the tables held, the last game event on the bus, and the
/// keys. Interface keys publish on the bus; the effect of each action is an "Audio_PlaySFX" event.
/// </summary>
public sealed class GameHud : Part
{
    public TextLabel? RecordLabel;
    public TextLabel? TablesLabel;
    public TextLabel? EventLabel;
    public TextLabel? HintLabel;

    private EventBusEntity? _bus;
    private int _eventCount;
    private bool _musicMuted;

    public int EventCount => _eventCount;

    protected override void Start()
    {
        // Read once and kept: a bus created later is not picked up, and OnDestroy unsubscribes
        // from this same one.
        _bus = GameServices.Bus;
        if (_bus is not null)
        {
            _bus.Subscribe<GameEventData>(GameEvents.CameraChanged, OnCameraChanged);
            _bus.Subscribe<GameEventData>(GameEvents.RecordChanged, OnRecordChanged);
            _bus.Subscribe<GameEventData>(GameEvents.ChimeKey, OnChime);
            _bus.Subscribe<GameEventData>(GameEvents.LanguageKey, OnLanguageKey);
            _bus.Subscribe<GameEventData>(GameEvents.ShowcaseSpawned, Show);
        }
        LocalizationHelper.OnLanguageChanged += OnLanguageChanged;
        ShowTables();
        // The record is loaded asynchronously, so it may still be missing here; RecordChanged then
        // fills the line.
        ShowRecord();
        ShowHint();
    }

    protected override void Update()
    {
        if (_bus is null) return;
        if (GameInput.GetKeyDown(Key.Space)) _bus.Publish(GameEvents.ChimeKey, new GameEventData("chime"));
        if (GameInput.GetKeyDown(Key.L)) _bus.Publish(GameEvents.LanguageKey, new GameEventData("language"));
        if (GameInput.GetKeyDown(Key.M)) ToggleMusic();
    }

    protected override void OnDestroy()
    {
        // Subscribed with or without a bus, so removed before the null check. The static event
        // would otherwise keep calling a destroyed HUD.
        LocalizationHelper.OnLanguageChanged -= OnLanguageChanged;
        if (_bus is null) return;
        _bus.Unsubscribe<GameEventData>(GameEvents.CameraChanged, OnCameraChanged);
        _bus.Unsubscribe<GameEventData>(GameEvents.RecordChanged, OnRecordChanged);
        _bus.Unsubscribe<GameEventData>(GameEvents.ChimeKey, OnChime);
        _bus.Unsubscribe<GameEventData>(GameEvents.LanguageKey, OnLanguageKey);
        _bus.Unsubscribe<GameEventData>(GameEvents.ShowcaseSpawned, Show);
    }

    private void ToggleMusic()
    {
        _musicMuted = !_musicMuted;
        // Update has already checked the bus. The first press sends true and shows "music off".
        _bus!.Publish(AudioEventIds.MuteAudio, new MuteAudioEventData(AudioType.BGM, _musicMuted));
        Show(new GameEventData(_musicMuted ? "music off" : "music on"));
    }

    private void OnCameraChanged(GameEventData e)
    {
        PlayEffect(GameAudio.SwitchEffect);
        Show(e);
    }

    private void OnChime(GameEventData e)
    {
        PlayEffect(GameAudio.ChimeEffect);
        Show(e);
    }

    private void OnLanguageKey(GameEventData e)
    {
        PlayEffect(GameAudio.ClickEffect);
        // Runs synchronously up to its save, so once a record is loaded the language has already
        // switched when Show words the line.
        LaunchRecordKeeper.ChooseNextLanguage().Forget();
        Show(e);
    }

    /// <summary>
    /// Rereads the current record instead of the event's text, and leaves the event count alone.
    /// </summary>
    private void OnRecordChanged(GameEventData e) => ShowRecord();

    private void OnLanguageChanged(LocalizationHelper.LanguageType _)
    {
        ShowRecord();
        ShowHint();
    }

    private void PlayEffect(string name) => _bus!.Publish(AudioEventIds.PlaySFX, new PlaySFXEventData(name, AudioPlayParams.Create2D(volume: 0.8f)));

    private void Show(GameEventData e)
    {
        // Counts even when there is no label, and music toggles count too.
        _eventCount++;
        if (EventLabel is not null) EventLabel.Text = HudText.LastEvent(e.Text, _eventCount);
    }

    private void ShowRecord()
    {
        if (RecordLabel is not null && LaunchRecordKeeper.Current is { } record) RecordLabel.Text = HudText.Record(record);
    }

    private void ShowTables()
    {
        // Checked first because the two calls below load their tables anew each time.
        if (TablesLabel is null) return;
        var items = GameTables.ShowcaseItems();
        var tips = GameTables.Tips();
        TablesLabel.Text = HudText.Tables(items.Select(i => i.Name), tips);
    }

    private void ShowHint()
    {
        if (HintLabel is not null) HintLabel.Text = HudText.Keys();
    }
}
