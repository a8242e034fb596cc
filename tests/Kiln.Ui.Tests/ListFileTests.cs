/*
 * Checks that UI list files and localization settings are read from JSON, with defaults where a
 * file is absent.
 */
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Ui.Tests;

public sealed class ListFileTests : EngineTest
{
    /// <summary>
    /// Public fields named exactly as the JSON members, which the reader fills.
    /// </summary>
    public sealed class Row
    {
        public string key = "";
        public string[] translates = [];
    }

    [Fact]
    public void The_json_reader_yields_the_target_member_as_rows()
    {
        var rows = UiJson.ReadList<Row>("""{ "target": [ { "key": "ok", "translates": ["好", "好", "OK"] }, { "key": "x", "translates": [] } ] }""");
        Assert.Equal(["ok", "x"], rows.Select(r => r.key));
        Assert.Equal("OK", rows[0].translates[2]);
        // A missing target gives an empty list, while a root that is not an object throws.
        Assert.Empty(UiJson.ReadList<Row>("""{ "other": [] }"""));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => UiJson.ReadList<Row>("[1, 2]"));
    }

    [Fact]
    public void Localization_settings_come_from_the_resources_or_default()
    {
        // No settings file exists yet, so these are the defaults.
        Assert.Equal(("Assets/Resources/Localization/", "Assets/ArtsHot/Localization/"),
            (LocalizationSettings.Current.AotFolder, LocalizationSettings.Current.HotFolder));
        WriteResource("LocalizationSettings.json", """{ "aotFolder": "Assets/Resources/Lang", "hotFolder": "Assets/ArtsHot/Lang/" }""");
        // The first folder was written without its final slash, which is added on reading.
        Assert.Equal(("Assets/Resources/Lang/", "Assets/ArtsHot/Lang/"),
            (LocalizationSettings.Current.AotFolder, LocalizationSettings.Current.HotFolder));
    }
}
