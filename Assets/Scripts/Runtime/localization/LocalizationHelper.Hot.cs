using Kiln.Engine;
using YooAssetsSystem;

// The package side: the table and sprites come through the asset service.
public static partial class LocalizationHelper
{
    private static TextAsset? json_HOT;
    private static Dictionary<string, string[]>? json_HOT_dict;

    private static YAService_Entity? yaservice_entity => YAService_Entity.Instance;

    private static void ResetHotSide()
    {
        json_HOT = null;
        json_HOT_dict = null;
    }

    /// <summary>Loads the package's table; a failed load faults the task and keeps what was loaded before.</summary>
    public static async Task LoadJSON_HOT()
    {
        var service = yaservice_entity;
        if (service is null)
        {
            Log.Error("ReadFromJSON_HOT yaservice_entity is null");
            return;
        }
        var path = HotTablePath;
        json_HOT = await service.LoadTextAsset_Async(path, "");
        if (json_HOT is null) Log.Error("ReadFromJSON_HOT 配置文件为空 path: " + path);
    }

    public static async Task<LocalizationTextRow[]?> ReadFromJSON_HOT()
    {
        if (json_HOT is null) await LoadJSON_HOT();
        if (json_HOT is null)
        {
            Log.Error("ReadFromJSON_HOT 配置文件为空 path: " + HotTablePath);
            return null;
        }
        var rows = ReadRows(json_HOT, "ReadFromJSON_HOT", HotTablePath);
        if (rows is not null && json_HOT_dict is null)
        {
            json_HOT_dict = new Dictionary<string, string[]>(StringComparer.Ordinal);
            ReadFromJSON_HOT_ToDic(rows);
        }
        return rows;
    }

    public static void ReadFromJSON_HOT_ToDic(LocalizationTextRow[]? rows)
    {
        if (json_HOT is null) return;
        AddRows(json_HOT_dict ??= new Dictionary<string, string[]>(StringComparer.Ordinal), rows, "ReadFromJSON_HOT_ToDic");
    }

    /// <summary>The package table's text of <paramref name="key"/> in <paramref name="language"/>; null when there is none.</summary>
    public static async Task<string?> GetText_Hot(string key, LanguageType language)
    {
        if (json_HOT_dict is null) await ReadFromJSON_HOT();
        return Lookup(json_HOT_dict, key, language);
    }

    /// <summary>The first sprite inside the package asset at <paramref name="spritePath"/>; a failed load raises the service's error.</summary>
    public static Sprite? LoadSprite_HOT(string spritePath, string packageName)
    {
        var service = yaservice_entity;
        if (service is null)
        {
            Log.Error("LoadSprite_HOT yaservice_entity is null : " + spritePath);
            return null;
        }
        var sprites = service.LoadSprites_Sync(spritePath, packageName);
        if (sprites is { Count: > 0 }) return sprites[0];
        Log.Error("LoadSprite_HOT 资源文件为空 path: " + spritePath);
        return null;
    }
}
