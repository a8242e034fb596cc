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
        var items = Rows(Read(() => GameServices.PackageTables?.LoadConfig_ToJArray_YooAssets(ShowcaseItemsPath), ShowcaseItemsPath),
            ShowcaseItem.From, "展示物品表", ShowcaseItemsPath);
        Log.Info("[GameTables] 展示物品表: " + items.Count + " 行");
        return items;
    }

    /// <summary>The "text" of every tip, in table order; empty when the table cannot be read.</summary>
    public static List<string> Tips()
    {
        // The tips ship with the app; an install without them simply shows none.
        if (GameServices.Tables?.streamingAssets_Com?.Exist(TipsPath) != true)
        {
            Log.Warning("[GameTables] 提示表不存在: " + TipsPath);
            return [];
        }
        var tips = Rows(Read(() => GameServices.Tables?.LoadConfig_ToJArray_StreamingAssets(TipsPath), TipsPath), Tip, "提示表", TipsPath);
        Log.Info("[GameTables] 提示表: " + tips.Count + " 行");
        return tips;
    }

    /// <summary>A tip row is an object with a "text"; anything else is none.</summary>
    private static string? Tip(JsonNode? row) =>
        row is JsonObject o && o["text"] is JsonValue text && text.TryGetValue<string>(out var value) ? value : null;

    /// <summary>
    /// Each row read by <paramref name="read"/>, in table order. A row it refuses, or whose text cannot be read
    /// at all (an escaped lone surrogate), is the content's fault: one warning for that row, and the others still load.
    /// </summary>
    private static List<T> Rows<T>(JsonArray table, Func<JsonNode?, T?> read, string tableName, string path) where T : class
    {
        var rows = new List<T>(table.Count);
        for (var i = 0; i < table.Count; i++)
        {
            T? row;
            try { row = read(table[i]); }
            catch (InvalidOperationException) { row = null; }
            if (row is not null) rows.Add(row);
            else Log.Warning("[GameTables] " + tableName + "第 " + (i + 1) + " 行无法读取, 已跳过: " + path);
        }
        return rows;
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
