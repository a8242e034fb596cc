using Kiln.Engine;
using Kiln.Ui;

/// <summary>
/// The app's language state and the source of localized texts and sprites: the built-in side ("AOT", what ships
/// with the app) and, in hot mode, the resource package's side ("HOT", what the update brings). Each side's table
/// loads on first use and its map is made once; a table that failed to load is tried again on the next use.
/// </summary>
public static partial class LocalizationHelper
{
    public enum LanguageType
    {
        ShowKey = -3,
        NoWord = -2,
        None = -1,
        Chinese_Simplified = 0,
        Chinese_Traditional = 1,
        English = 2,
        Japanese = 3,
        Korean = 4,
        French = 5,
        German = 6,
        Spanish = 7,
        Russian = 8,
        Turkish = 9,
        Portuguese = 10,
        Vietnamese = 11,
        Thai = 12,
        Arabic = 13,
        Italian = 14,
        Indonesian = 15,
    }

    public enum TextLocalizationType
    {
        RuntimeUse = 0,
        Preview = 1,
    }

    public const string AotTableFile = "TextLocalization_AOT.json";
    public const string HotTableFile = "TextLocalization_HOT.json";

    private static TextAsset? json_AOT;
    private static Dictionary<string, string[]>? json_AOT_dict;
    private static LanguageType globalLanguage = LanguageType.None;
    private static LanguageType previewLangugage = LanguageType.None;

    public static event Action<LanguageType>? OnLanguageChanged;

    // Each engine run starts without tables, languages or listeners of an earlier one.
    static LocalizationHelper() => Engine.OnReset(ResetStep.Launcher, () =>
    {
        json_AOT = null;
        json_AOT_dict = null;
        ResetHotSide();
        globalLanguage = previewLangugage = LanguageType.None;
        OnLanguageChanged = null;
    });

    public static string AotTablePath => LocalizationSettings.Current.AotFolder + AotTableFile;
    public static string HotTablePath => LocalizationSettings.Current.HotFolder + HotTableFile;

    public static LanguageType GetLanguage() => previewLangugage != LanguageType.None ? previewLangugage : globalLanguage;

    public static void SetLanguage(LanguageType type)
    {
        globalLanguage = type;
        ChangeILocalization();
    }

    public static void SetLanguage(int type) => SetLanguage((LanguageType)type);

    public static void SetPreviewLanguage(LanguageType type)
    {
        previewLangugage = type;
        ChangeILocalization();
    }

    public static void ChangeILocalization() => OnLanguageChanged?.Invoke(GetLanguage());

    public static void LoadJSON_AOT()
    {
        var path = AotTablePath;
        json_AOT = UiResources.Load<TextAsset>(path);
        if (json_AOT is null) Log.Error("ReadFromJSON_AOT 找不到配置文件 path: " + path);
    }

    public static LocalizationTextRow[]? ReadFromJSON_AOT()
    {
        if (json_AOT is null) LoadJSON_AOT();
        if (json_AOT is null)
        {
            Log.Error("ReadFromJSON_AOT 配置文件为空 path: " + AotTablePath);
            return null;
        }
        var rows = ReadRows(json_AOT, "ReadFromJSON_AOT", AotTablePath);
        if (rows is not null && json_AOT_dict is null)
        {
            json_AOT_dict = new Dictionary<string, string[]>(StringComparer.Ordinal);
            ReadFromJSON_AOT_ToDic(rows);
        }
        return rows;
    }

    public static void ReadFromJSON_AOT_ToDic(LocalizationTextRow[]? rows)
    {
        if (json_AOT is null) return;
        AddRows(json_AOT_dict ??= new Dictionary<string, string[]>(StringComparer.Ordinal), rows, "ReadFromJSON_AOT_ToDic");
    }

    /// <summary>The built-in table's text of <paramref name="key"/> in <paramref name="language"/>; null when there is none.</summary>
    public static string? GetText_Aot(string key, LanguageType language)
    {
        if (json_AOT_dict is null) ReadFromJSON_AOT();
        return Lookup(json_AOT_dict, key, language);
    }

    /// <summary>A sprite among the built-in resources; a leading "Assets/" is dropped. Null when there is none.</summary>
    public static Sprite? LoadSprite_AOT(string spritePath)
    {
        if (spritePath.StartsWith("Assets/", StringComparison.Ordinal)) spritePath = spritePath[7..];
        try { return UiResources.Load<Sprite>(spritePath); }
        catch (ArgumentException) { return null; } // a path that could leave the resources folder finds nothing
    }

    private static LocalizationTextRow[]? ReadRows(TextAsset table, string operation, string path)
    {
        try { return UiJson.ReadList(table.Text, LocalizationJson.Default.ListLocalizationTextRow).ToArray(); }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Error(operation + " 配置文件格式错误 path: " + path + " " + ex.Message);
            return null;
        }
    }

    /// <summary>Adds rows in order; a repeated key is reported and the first row of it kept.</summary>
    private static void AddRows(Dictionary<string, string[]> map, LocalizationTextRow[]? rows, string operation)
    {
        if (rows is null) return;
        foreach (var row in rows)
        {
            if (row?.key is null) continue;
            if (!map.TryAdd(row.key, row.translates ?? [])) Log.Error(operation + " 重复的 key: " + row.key);
        }
    }

    // A language outside the row (the negative ones, or past its last translation) has no text.
    private static string? Lookup(Dictionary<string, string[]>? map, string key, LanguageType language)
    {
        if (map is null || key is null || !map.TryGetValue(key, out var translates)) return null;
        var index = (int)language;
        return index >= 0 && index < translates.Length ? translates[index] : null;
    }
}
