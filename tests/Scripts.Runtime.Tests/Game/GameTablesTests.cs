/*
 * Feeds both tables a mix of good and broken rows and checks that each broken row is skipped with
 * a warning giving its number, while the rest reach the HUD. The items table travels through the
 * package built from an edited source copy, the tips table through the streaming-assets folder, so
 * both are written before the server starts and the game boots.
 */
using Kiln.Engine;

namespace Scripts.Runtime.Tests.Game;

public sealed class GameTablesTests : GameTest
{
    [Fact]
    public void A_bad_row_of_either_table_is_one_warning_naming_it_and_the_other_rows_still_load()
    {
        var source = CopyOfSource();
        File.WriteAllText(Path.Combine(source, "Assets", "ArtsHot", "Configs", "ShowcaseItems.json"), """
            [
              { "id": 1, "name": "Good Cube", "shape": "Cube" },
              { "id": 2, "name": "Cut \udc00 name", "shape": "Sphere" },
              { "id": 3, "name": "Seven", "shape": "7" },
              { "id": 4, "name": "Both", "shape": "Cube, Sphere" },
              { "id": 5, "name": "By number", "shape": 1 },
              { "id": 6, "name": "Lower case", "shape": "torus" },
              { "id": 7, "name": "Bad shape text", "shape": "\ud83d" },
              { "id": 8, "name": "Plain Orb" },
              { "id": 9, "name": "Good Torus", "shape": "Torus" }
            ]
            """);
        // Rows 1 and 3 hold lone surrogates, while row 4 is a complete pair and therefore valid.
        File.WriteAllText(Path.Combine(App.StreamingAssetsPath, "Configs", "Tips.json"), """
            [{ "text": "\ud800" }, { "text": "Only good tip" }, { "text": "x\udfffy" }, { "text": "\ud83d\ude00 also good" }]
            """);
        StartServer(source);
        InstallBuiltinCopy();
        Boot(() => ScenesOpen && Label("TablesLabel").Length > 0, what: "the tables on the HUD");
        Step();

        Assert.Equal("展示物品(资源包): Good Cube, Plain Orb, Good Torus\n提示(StreamingAssets, 2条): Only good tip", Label("TablesLabel"));
        var warnings = Logs.Texts(LogLevel.Warning).Where(w => w.StartsWith("[GameTables] ")).Distinct().ToList();
        // The second sort is stable, so it puts the items table first and keeps the row order
        // within each table.
        Assert.Equal(
            [.. new[] { 2, 3, 4, 5, 6, 7 }.Select(row => $"[GameTables] 展示物品表第 {row} 行无法读取, 已跳过: Assets/ArtsHot/Configs/ShowcaseItems.json"),
             .. new[] { 1, 3 }.Select(row => $"[GameTables] 提示表第 {row} 行无法读取, 已跳过: Configs/Tips.json")],
            warnings.Order(StringComparer.Ordinal).OrderBy(w => w.Contains("提示表")));
        Assert.Contains("[GameTables] 展示物品表: 3 行", Logs.Texts());
        AssertNoErrors();
    }
}
