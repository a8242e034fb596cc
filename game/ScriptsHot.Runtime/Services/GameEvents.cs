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
