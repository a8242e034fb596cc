/*
 * Builds each HUD line on demand, asking for the current language at every call. A string already
 * handed out does not follow a later switch, so GameHud requests the record and key lines again
 * when the language changes.
 */
using Lang = LocalizationHelper.LanguageType;

namespace ScriptsHot;

/// <summary>The HUD's lines in the current language (Chinese unless English is chosen).</summary>
public static class HudText
{
    private static bool English => LocalizationHelper.GetLanguage() == Lang.English;

    public static string Record(LaunchRecord record) => English
        ? "Launches: " + record.LaunchCount + "   Language: " + LanguageName((Lang)record.Language)
        : "启动次数: " + record.LaunchCount + "   语言: " + LanguageName((Lang)record.Language);

    public static string Tables(IEnumerable<string> items, IReadOnlyList<string> tips)
    {
        var itemList = string.Join(", ", items);
        // Only the first tip is shown, beside the count of all; without tips the English line ends
        // in "(streaming, 0): -".
        var tip = tips.Count > 0 ? tips[0] : "-";
        return English
            ? "Showcase (package): " + itemList + "\nTip (streaming, " + tips.Count + "): " + tip
            : "展示物品(资源包): " + itemList + "\n提示(StreamingAssets, " + tips.Count + "条): " + tip;
    }

    public static string LastEvent(string text, int count) =>
        (English ? "Last event: " : "最近事件: ") + text + "  (#" + count + ")";

    /// <summary>
    /// Plain text, not derived from the bindings: a key changed in GameHud or CameraModes must be
    /// changed here in both languages.
    /// </summary>
    public static string Keys() => English
        ? "1/2/3 or C: camera   Space: chime   L: language   M: music\nFree camera: right mouse + W/A/S/D/Q/E"
        : "1/2/3 或 C: 切换镜头   空格: 音效   L: 语言   M: 音乐\n自由镜头: 按住右键 + W/A/S/D/Q/E";

    private static string LanguageName(Lang language) => language switch
    {
        Lang.Chinese_Simplified => "简体中文",
        Lang.Chinese_Traditional => "繁體中文",
        Lang.English => "English",
        _ => language.ToString(),
    };
}
