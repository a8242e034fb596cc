using Kiln.Engine;

namespace ScriptsHot;

/// <summary>
/// The sample game's start: the first part of the scene `UI`. It picks the language and starts the game's
/// services; later features add theirs in <see cref="GameServices"/>.
/// </summary>
public sealed class GameEntry : Part
{
    public LocalizationHelper.LanguageType Language = LocalizationHelper.LanguageType.Chinese_Simplified;

    protected override void Awake()
    {
        LocalizationHelper.SetLanguage(Language);
        GameServices.Start();
        Log.Info("[GameEntry] 游戏代码已启动");
    }
}
