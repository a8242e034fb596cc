/*
 * Covers the built-in side of LocalizationHelper, which reads texts and sprites from the resources
 * folder, and the two parts that display them. Tests write a table or a PNG into that folder, then
 * call the helper directly or change the language and read the label or image. The table is turned
 * into a map on first successful use, so a file has to be written before the lookup that should
 * see it. A preview language, while set, takes the place of the global one.
 */
using Kiln.Engine;
using Kiln.Testing;
using Kiln.Ui;
using Language = LocalizationHelper.LanguageType;

namespace Scripts.Runtime.Tests.Localization;

public sealed class LocalizationTests : EngineTest
{
    private const string AotPath = "Assets/Resources/Localization/TextLocalization_AOT.json";

    /// <summary>
    /// Writes to the resources folder by relative path, while the helper's messages name the same
    /// table by its project path, AotPath.
    /// </summary>
    private void WriteAotTable(string rows) => WriteResource("Localization/TextLocalization_AOT.json", "{ \"target\": [" + rows + "] }");

    /// <summary>
    /// Translations are found by language index: 0 is simplified Chinese, 1 traditional Chinese and
    /// 2 English.
    /// </summary>
    private const string OkRow = """{ "key": "ok", "translates": ["确定", "確定", "OK"] }""";

    [Fact]
    public void Languages_announce_what_get_language_then_gives_and_the_preview_overrides_the_global_one()
    {
        var heard = new List<Language>();
        LocalizationHelper.OnLanguageChanged += heard.Add;
        Assert.Equal(Language.None, LocalizationHelper.GetLanguage());
        LocalizationHelper.SetLanguage(Language.English);
        LocalizationHelper.SetPreviewLanguage(Language.Japanese);
        Assert.Equal(Language.Japanese, LocalizationHelper.GetLanguage());
        // None as a preview lifts the override, and listeners then hear the global language again.
        LocalizationHelper.SetPreviewLanguage(Language.None);
        Assert.Equal(Language.English, LocalizationHelper.GetLanguage());
        // The integer form takes the same index, so 2 is English. It is announced although English
        // is already set, which makes the fourth entry in the list.
        LocalizationHelper.SetLanguage(2);
        Assert.Equal([Language.English, Language.Japanese, Language.English, Language.English], heard);
    }

    [Theory]
    [InlineData("ok", Language.English, "OK")]
    [InlineData("ok", Language.Chinese_Traditional, "確定")]
    [InlineData("ok", Language.Chinese_Simplified, "确定")]
    [InlineData("missing", Language.English, null)]
    [InlineData("OK", Language.English, null)]
    [InlineData("ok", Language.Japanese, null)]
    [InlineData("ok", Language.None, null)]
    public void Built_in_texts_are_looked_up_by_exact_key_and_language_index(string key, Language language, string? expected)
    {
        WriteAotTable(OkRow);
        // Keys are case-sensitive, so "OK" misses "ok". Japanese has no entry in a row of three
        // and None selects nothing; these misses give null without an error.
        Assert.Equal(expected, LocalizationHelper.GetText_Aot(key, language));
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_missing_built_in_table_gives_none_with_both_errors_and_is_tried_again_on_the_next_use()
    {
        // A failed read is not kept, unlike a successful one, so the lookup after the file is
        // written finds the text.
        Assert.Null(LocalizationHelper.GetText_Aot("ok", Language.English));
        Assert.Equal(["ReadFromJSON_AOT 找不到配置文件 path: " + AotPath, "ReadFromJSON_AOT 配置文件为空 path: " + AotPath], Logs.Texts(LogLevel.Error));
        WriteAotTable(OkRow);
        Assert.Equal("OK", LocalizationHelper.GetText_Aot("ok", Language.English));
    }

    [Fact]
    public void A_repeated_key_is_reported_the_first_row_wins_and_later_rows_still_load()
    {
        WriteAotTable(OkRow + """, { "key": "ok", "translates": ["x", "x", "second"] }, { "key": "later", "translates": ["后", "後", "later"] }""");
        Assert.Equal("OK", LocalizationHelper.GetText_Aot("ok", Language.English));
        Assert.Equal("later", LocalizationHelper.GetText_Aot("later", Language.English));
        Assert.Equal(["ReadFromJSON_AOT_ToDic 重复的 key: ok"], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_table_map_is_made_once_so_a_changed_file_has_no_effect_in_the_run()
    {
        WriteAotTable(OkRow);
        Assert.Equal("OK", LocalizationHelper.GetText_Aot("ok", Language.English));
        // The key stays and only its text differs, so a reread would return "changed".
        WriteAotTable("""{ "key": "ok", "translates": ["", "", "changed"] }""");
        Assert.Equal("OK", LocalizationHelper.GetText_Aot("ok", Language.English));
        // Both versions of the table have one row with three translations, so this holds for
        // either.
        Assert.Equal(3, LocalizationHelper.ReadFromJSON_AOT()!.Single().translates.Length);
    }

    [Fact]
    public void A_malformed_table_is_reported_and_gives_none()
    {
        // The JSON breaks off inside the first row. Only the start of the message is compared, up
        // to the path.
        WriteResource("Localization/TextLocalization_AOT.json", "{ \"target\": [ { \"key\": ");
        Assert.Null(LocalizationHelper.GetText_Aot("ok", Language.English));
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("ReadFromJSON_AOT 配置文件格式错误 path: " + AotPath));
    }

    [Theory]
    [InlineData("Assets/Art/Resources/Icons/start_EN.png", "Icons/start_EN.png")]
    [InlineData("Art/Icons/start_EN.png", "Art/Icons/start_EN.png")]
    [InlineData("Assets/Art/Icons/start_EN.png", "Art/Icons/start_EN.png")]
    public void Built_in_sprites_load_by_project_path(string path, string file)
    {
        // The file sits where the project path should lead: what follows "Resources/" if the path
        // has it, otherwise the path without a leading "Assets/". The sprite's name drops the
        // folder and the extension.
        WritePng(file);
        var sprite = LocalizationHelper.LoadSprite_AOT(path);
        Assert.NotNull(sprite);
        Assert.Equal("start_EN", sprite!.Name);
    }

    [Fact]
    public void A_missing_built_in_sprite_is_none_without_a_message()
    {
        // Unlike a missing table, a missing sprite leaves the log empty, also for a path that
        // climbs out of the folder.
        Assert.Null(LocalizationHelper.LoadSprite_AOT("Assets/Art/Icons/nothing.png"));
        Assert.Null(LocalizationHelper.LoadSprite_AOT("../outside.png"));
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Localized_texts_follow_the_language_and_stop_listening_when_destroyed()
    {
        WriteAotTable(OkRow);
        var node = new SceneNode("Title");
        var label = node.AddPart<TextLabel>();
        label.Text = "before";
        var text = node.AddPart<LocalizedText>();
        text.LocalizationId = "ok";
        // Setting the id does not touch the label; its text changes when a language is announced.
        Assert.Equal("before", label.Text);
        LocalizationHelper.SetLanguage(Language.English);
        Assert.Equal("OK", label.Text);
        // ShowKey and NoWord are display modes rather than translations: the first shows the id
        // itself, the second blanks the label.
        LocalizationHelper.SetPreviewLanguage(Language.ShowKey);
        Assert.Equal("ok", label.Text);
        LocalizationHelper.SetPreviewLanguage(Language.NoWord);
        Assert.Equal("", label.Text);
        LocalizationHelper.SetPreviewLanguage(Language.None);
        LocalizationHelper.SetLanguage(Language.Chinese_Simplified);
        Assert.Equal("确定", label.Text);
        EngineObject.Destroy(text);
        // The label still exists after its LocalizedText is destroyed, so a listener left behind
        // would turn it to "OK".
        LocalizationHelper.SetLanguage(Language.English);
        Assert.Equal("确定", label.Text);
    }

    [Fact]
    public void Localized_images_load_the_language_sprite_and_fall_back_to_need_replace()
    {
        WritePng("Icons/start_EN.png");
        WritePng("need_replace.png");
        LocalizationHelper.SetLanguage(Language.English);
        var node = new SceneNode("Start");
        var image = node.AddPart<Image>();
        var localized = node.AddPart<LocalizedImage>();
        localized.SpriteFolder = "Assets/Art/Resources/Icons";
        localized.BaseName = "start";
        // The language was set before this part existed, so no announcement reaches it and the
        // first refresh is made by hand.
        localized.Refresh((int)LocalizationHelper.GetLanguage());
        Assert.Equal("Assets/Art/Resources/Icons/start_EN.png", localized.SpritePathFor((int)Language.English));
        Assert.Equal("start_EN", image.Sprite?.Name);
        // No Korean icon was written, so the placeholder from the resources root appears.
        LocalizationHelper.SetLanguage(Language.Korean);
        Assert.Equal("need_replace", image.Sprite?.Name);
        // Indonesian shares the English sprite path, while None has no path at all.
        Assert.Equal("Assets/Art/Resources/Icons/start_EN.png", localized.SpritePathFor((int)Language.Indonesian));
        Assert.Null(localized.SpritePathFor((int)Language.None));
    }

    private void WritePng(string relative)
    {
        var path = Path.Combine(App.ResourcesPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png.Bytes(4, 4));
    }
}

/// <summary>
/// Shared with the package-side tests, which need a sprite of known size without shipping an image.
/// </summary>
internal static class Png
{
    /// <summary>A PNG signature and header chunk: enough for a sprite's size.</summary>
    public static byte[] Bytes(int width, int height)
    {
        // 33 bytes are the 8-byte signature plus a header chunk: 4 for the length, 4 for the type,
        // 13 of data and 4 for the checksum. Width goes to offset 16 and height to 20, both
        // big-endian as PNG requires; the bytes after them stay zero.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }
}
