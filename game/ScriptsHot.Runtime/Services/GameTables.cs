using System.Text.Json.Nodes;
using Kiln.Engine;

namespace ScriptsHot;

/// <summary>The two config tables the game reads: showcase items from the package, tips from the streaming-assets folder.</summary>
public static class GameTables
{
    public const string ShowcaseItemsPath = "Assets/ArtsHot/Configs/ShowcaseItems.json";
    public const string TipsPath = "Configs/Tips.json";

    /// <summary>The showcase items in table order; empty when the table cannot be read.</summary>
    public static List<ShowcaseItem> ShowcaseItems()
    {
        var items = new List<ShowcaseItem>();
        foreach (var row in Read(() => GameServices.PackageTables?.LoadConfig_ToJArray_YooAssets(ShowcaseItemsPath), ShowcaseItemsPath))
            if (ShowcaseItem.From(row) is { } item) items.Add(item);
        Log.Info("[GameTables] 展示物品表: " + items.Count + " 行");
        return items;
    }

    /// <summary>The "text" of every tip, in table order; empty when the table cannot be read.</summary>
    public static List<string> Tips()
    {
        var tips = new List<string>();
        // The tips ship with the app; an install without them simply shows none.
        if (GameServices.Tables?.streamingAssets_Com?.Exist(TipsPath) != true)
        {
            Log.Warning("[GameTables] 提示表不存在: " + TipsPath);
            return tips;
        }
        var skipped = 0;
        foreach (var row in Read(() => GameServices.Tables?.LoadConfig_ToJArray_StreamingAssets(TipsPath), TipsPath))
        {
            // A row that is not an object with a text is the content's fault: the other tips still show.
            if (row is JsonObject o && o["text"] is JsonValue text && text.TryGetValue<string>(out var value)) tips.Add(value);
            else skipped++;
        }
        if (skipped > 0) Log.Warning("[GameTables] 提示表有 " + skipped + " 行无法读取, 已跳过: " + TipsPath);
        Log.Info("[GameTables] 提示表: " + tips.Count + " 行");
        return tips;
    }

    // A table that is not a JSON array is the content's fault: the game goes on without it.
    private static JsonArray Read(Func<JsonArray?> load, string path)
    {
        try
        {
            return load() ?? [];
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("[GameTables] 配置表无法读取: " + path + " -- " + ex.Message);
            return [];
        }
    }
}
