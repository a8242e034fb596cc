namespace ScriptsHot;

/// <summary>What the game keeps between runs in its save file.</summary>
public sealed class LaunchRecord
{
    public int LaunchCount { get; set; }
    public int Language { get; set; } = (int)LocalizationHelper.LanguageType.Chinese_Simplified;
}
