using ActionSystem;

namespace ScriptsHot;

/// <summary>The game's own bus events; the HUD shows the last one.</summary>
public static class GameEvents
{
    public const string CameraChanged = "Game_CameraChanged";
    public const string RecordChanged = "Game_RecordChanged";
    public const string LanguageKey = "Game_LanguageKey";
    public const string ChimeKey = "Game_ChimeKey";
    public const string ShowcaseSpawned = "Game_ShowcaseSpawned";
}

/// <summary>A game event with a short description for the screen.</summary>
public sealed class GameEventData : EventDataBase
{
    public GameEventData(string text) => Text = text;

    public string Text { get; }
}
