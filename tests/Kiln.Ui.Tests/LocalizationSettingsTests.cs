/*
 * Checks how the localization folders are read from a JSON resource. Each test puts
 * LocalizationSettings.json in place first and then reads LocalizationSettings.Current, comparing
 * both folders and the error log. A file that cannot be used must give both defaults and a single
 * error, while a good one replaces only the folders it names.
 */
using System.Text;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Ui.Tests;

public sealed class LocalizationSettingsTests : EngineTest
{
    /// <summary>
    /// Contents are raw bytes so that rows can hold invalid UTF-8 or nothing at all. The last row
    /// is well-formed JSON with over 65,536 spaces of padding, so its size is the only thing wrong
    /// with it.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedFiles() => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("""{ "aotFolder": """) },
        { "empty", [] },
        { "an array", Encoding.UTF8.GetBytes("""["Assets/Resources/Lang/"]""") },
        { "a folder that is a number", Encoding.UTF8.GetBytes("""{ "aotFolder": 7 }""") },
        { "a null folder", Encoding.UTF8.GetBytes("""{ "hotFolder": null }""") },
        { "an escaped lone surrogate", Encoding.UTF8.GetBytes("""{ "aotFolder": "Lang\ud800/" }""") },
        { "bytes that are not UTF-8", [.. "{ \"aotFolder\": \"L"u8, 0xFF, .. "\" }"u8] },
        { "a folder leaving the resources", Encoding.UTF8.GetBytes("""{ "aotFolder": "../../etc/" }""") },
        { "a rooted folder", Encoding.UTF8.GetBytes("""{ "hotFolder": "/tmp/" }""") },
        { "a folder with backslashes", Encoding.UTF8.GetBytes("""{ "aotFolder": "Assets\\Resources\\Lang" }""") },
        { "too large", Encoding.UTF8.GetBytes("""{ "aotFolder": "Lang/", "pad": " """ + new string(' ', 64 * 1024) + "\" }") },
    };

    [Theory, MemberData(nameof(MalformedFiles))]
    public void A_malformed_settings_file_is_one_error_and_the_defaults_hold(string what, byte[] contents)
    {
        var path = WriteResource("LocalizationSettings.json", "");
        File.WriteAllBytes(path, contents);

        // Three reads against one expected error show that the outcome of the first read is kept
        // and the file is not reported again.
        for (var i = 0; i < 3; i++)
            Assert.Equal((LocalizationSettings.DefaultAotFolder, LocalizationSettings.DefaultHotFolder),
                (LocalizationSettings.Current.AotFolder, LocalizationSettings.Current.HotFolder));
        var error = Assert.Single(Logs.Texts(LogLevel.Error));
        Assert.StartsWith("LocalizationSettings 配置文件格式错误 path: LocalizationSettings.json ", error);
        // Requires some reason after the fixed prefix without pinning its wording; the label names
        // the failing row.
        Assert.True(error.Length > "LocalizationSettings 配置文件格式错误 path: LocalizationSettings.json ".Length, what);
    }

    [Fact]
    public void A_settings_file_that_is_a_named_pipe_is_one_error_and_the_defaults_hold_without_waiting_for_a_writer()
    {
        var path = Path.Combine(App.ResourcesPath, "LocalizationSettings.json");
        // Opening a pipe for reading normally blocks until a writer comes, and none does here, so
        // a plain open would hang the test. A null pipe ends the test without a check.
        using var pipe = NamedPipe.Create(path);
        if (pipe is null) return;

        for (var i = 0; i < 3; i++)
            Assert.Equal((LocalizationSettings.DefaultAotFolder, LocalizationSettings.DefaultHotFolder),
                (LocalizationSettings.Current.AotFolder, LocalizationSettings.Current.HotFolder));
        Assert.Equal([$"LocalizationSettings 配置文件格式错误 path: LocalizationSettings.json '{path}' is not a regular file: it is a named pipe."],
            Logs.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The first row shows that "Hot" gains a closing slash while an empty folder stays empty; the
    /// last shows that an unknown property is ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "aotFolder": "", "hotFolder": "Hot" }""", "", "Hot/")]
    [InlineData("""{ "aotFolder": "A/B/" }""", "A/B/", LocalizationSettings.DefaultHotFolder)]
    [InlineData("""{ "other": 1 }""", LocalizationSettings.DefaultAotFolder, LocalizationSettings.DefaultHotFolder)]
    public void A_well_formed_file_sets_its_folders_and_absent_ones_keep_the_defaults(string json, string aot, string hot)
    {
        WriteResource("LocalizationSettings.json", json);
        Assert.Equal((aot, hot), (LocalizationSettings.Current.AotFolder, LocalizationSettings.Current.HotFolder));
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }
}
