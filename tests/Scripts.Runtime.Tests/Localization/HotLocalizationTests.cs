/*
 * Looks up hot texts and sprites through LocalizationHelper, with the asset service present and
 * absent. A test first writes its files into a temporary source folder, then StartAssetService
 * opens a simulated package over that folder and creates the service. Lookups of texts are tasks
 * that finish while frames are stepped, so the tests pump frames until they complete. The service
 * instance is static and is cleared before and after each test.
 */
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Tasks;
using Kiln.Testing;
using Kiln.Ui;
using YooAssetsSystem;
using Language = LocalizationHelper.LanguageType;

namespace Scripts.Runtime.Tests.Localization;

/// <summary>The package side, read through the asset service from a package opened in editor simulation.</summary>
public sealed class HotLocalizationTests : EngineTest
{
    private const string HotPath = "Assets/ArtsHot/Localization/TextLocalization_HOT.json";
    private readonly string _source;

    public HotLocalizationTests()
    {
        // The service's instance is process-wide; every test starts without one.
        YAService_Entity.Instance = null;
        _source = Path.Combine(TempRoot, "source");
    }

    public override void Dispose()
    {
        YAService_Entity.Instance = null;
        base.Dispose();
    }

    private void WriteSource(string path, byte[] bytes)
    {
        var full = Path.Combine(_source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// Rows are pasted in as raw JSON, so several need commas between them.
    /// </summary>
    private void WriteHotTable(string rows) => WriteSource(HotPath, System.Text.Encoding.UTF8.GetBytes("{ \"target\": [" + rows + "] }"));

    /// <summary>
    /// The order matters: the source folder is set before the simulation is prepared, and the
    /// package is the default and open before the service is created. The constructor publishes the
    /// service in Instance, as the last check confirms.
    /// </summary>
    private void StartAssetService()
    {
        PackageRegistry.Start();
        PackageRegistry.Settings.EditorSourceFolder = _source;
        var package = PackageRegistry.Create("DefaultPackage");
        PackageRegistry.SetDefault(package);
        var open = package.Open(PackageOpenOptions.ForEditorSimulation(EditorSimulation.Prepare("DefaultPackage").PackageRoot));
        StepUntil(() => open.IsDone, what: "the package to open");
        Assert.Equal(OperationStatus.Succeeded, open.Status);
        _ = new YAService_Entity();
        Assert.NotNull(YAService_Entity.Instance);
    }

    /// <summary>
    /// Steps frames until the task ends, because blocking on it would stop the frames it may be
    /// waiting for. GetResult then returns the value or rethrows the task's exception.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, what: "the task");
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Before_the_service_exists_hot_texts_are_none_and_the_next_call_after_it_exists_loads_the_table()
    {
        WriteHotTable("""{ "key": "title", "translates": ["法罗门", "法羅門", "Farrowgate"] }""");
        Assert.Null(Await(LocalizationHelper.GetText_Hot("title", Language.English)));
        // One failed lookup logs twice: for the absent service, then for the empty table. The
        // failure is not remembered, so the same key succeeds once the service exists.
        Assert.Equal(["ReadFromJSON_HOT yaservice_entity is null", "ReadFromJSON_HOT 配置文件为空 path: " + HotPath], Logs.Texts(LogLevel.Error));
        StartAssetService();
        Assert.Equal("Farrowgate", Await(LocalizationHelper.GetText_Hot("title", Language.English)));
        Assert.Equal("法羅門", Await(LocalizationHelper.GetText_Hot("title", Language.Chinese_Traditional)));
        Assert.Null(Await(LocalizationHelper.GetText_Hot("missing", Language.English)));
    }

    [Fact]
    public void A_missing_package_table_faults_the_text_lookup_with_the_service_error()
    {
        // An unrelated file gives the package some content while the table stays absent.
        WriteSource("Assets/ArtsHot/Textures/notes.txt", "other content"u8.ToArray());
        StartAssetService();
        var lookup = LocalizationHelper.GetText_Hot("title", Language.English);
        // Await would rethrow the failure here, so the frames are stepped directly and the task is
        // inspected.
        StepUntil(() => lookup.IsCompleted, what: "the lookup");
        Assert.True(lookup.IsFaulted);
    }

    [Fact]
    public void Hot_sprites_are_the_first_sprite_of_the_package_asset_or_none_with_an_error()
    {
        const string icon = "Assets/ArtsHot/Textures/start_EN.png";
        Assert.Null(LocalizationHelper.LoadSprite_HOT(icon, ""));
        Assert.Equal(["LoadSprite_HOT yaservice_entity is null : " + icon], Logs.Texts(LogLevel.Error));
        Logs.Clear();

        WriteSource(icon, Png.Bytes(8, 4));
        WriteSource("Assets/ArtsHot/Textures/notes.txt", "no sprites here"u8.ToArray());
        StartAssetService();
        var sprite = LocalizationHelper.LoadSprite_HOT(icon, "");
        Assert.Equal((8, 4), (sprite!.Width, sprite.Height));
        // This asset exists in the package but holds no sprite, which gives null and an error.
        Assert.Null(LocalizationHelper.LoadSprite_HOT("Assets/ArtsHot/Textures/notes.txt", ""));
        Assert.Equal(["LoadSprite_HOT 资源文件为空 path: Assets/ArtsHot/Textures/notes.txt"], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_hot_mode_label_shows_the_package_text_once_it_arrives()
    {
        WriteHotTable("""{ "key": "title", "translates": ["法罗门", "法羅門", "Farrowgate"] }""");
        StartAssetService();
        var node = new SceneNode("Title");
        var label = node.AddPart<TextLabel>();
        var text = node.AddPart<LocalizedText>();
        text.LocalizationId = "title";
        text.HotMode = true;
        // The id and the mode are set first, because the language change is what makes the label
        // look up its text. The text arrives in a later frame.
        LocalizationHelper.SetLanguage(Language.Chinese_Simplified);
        StepUntil(() => label.Text == "法罗门", what: "the package text");
    }
}
