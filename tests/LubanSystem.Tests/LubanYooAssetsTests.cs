/*
 * Loads JSON configs through the add-on from two packages that share one temporary source folder,
 * in plain and awaitable form, as raw text and as arrays. xUnit builds the class anew for each
 * test, so the constructor resets the two static service instances, recreates the services, writes
 * the files and opens the packages before a test body runs. The add-on finds its services through
 * those static instances, which is why some tests set one to null. Awaitable calls finish because
 * the helpers step the engine until the task is done.
 */
using System.Text;
using System.Text.Json;
using Kiln.Engine;
using Kiln.Packages;
using Kiln.Testing;
using YooAssetsSystem;

namespace LubanSystem.Tests;

/// <summary>The add-on over a real package opened in editor simulation (its source folder read directly).</summary>
public sealed class LubanYooAssetsTests : EngineTest
{
    private const string Items = "Assets/ArtsHot/Configs/items.json";
    private const string Other = "OtherPackage";
    /// <summary>
    /// Held so that a test can look at the components attached to this service, since the add-on
    /// attaches its loader here and not to itself.
    /// </summary>
    private readonly LubanService_Entity _luban;
    private readonly LubanService_Entity_YooAssets _addOn = new();
    private readonly CountingAssetService _assets;

    /// <summary>
    /// Stands in for the asset service and counts location checks; the base still gives the answer,
    /// so loading behaves as usual.
    /// </summary>
    private sealed class CountingAssetService : YAService_Entity
    {
        public int Checks;

        public override bool CheckLocationValid(string assetName, string pkgName = "", Action<bool>? act = null)
        {
            Checks++;
            return base.CheckLocationValid(assetName, pkgName, act);
        }
    }

    public LubanYooAssetsTests()
    {
        // Both instances are emptied before the constructors run. Nothing below assigns them, yet
        // the tests read them, so constructing a service is what registers it.
        LubanService_Entity.Instance = null;
        YAService_Entity.Instance = null;
        _luban = new LubanService_Entity();
        _assets = new CountingAssetService();
        var source = Path.Combine(TempRoot, "source");
        // The bytes start with the UTF-8 byte order mark. Tests that expect exactly [{"id":1}]
        // therefore also prove that the mark does not reach the returned text.
        Write(source, Items, [.. Encoding.UTF8.Preamble, .. "[{\"id\":1}]"u8.ToArray()]);
        Write(source, "Assets/ArtsHot/Configs/object.json", "{\"id\":1}"u8.ToArray());
        Write(source, "Assets/ArtsHot/Configs/empty.json", []);
        PackageRegistry.Start();
        PackageRegistry.Settings.EditorSourceFolder = source;
        PackageRegistry.SetDefault(Open(PackageRegistry.Create("DefaultPackage"), source));
        // Both packages read the same folder, so Items exists in either one and a named read
        // differs from an unnamed one by the package alone.
        Open(PackageRegistry.Create(Other), source);
        // Dropped last, so that tests asserting an empty log do not see messages from opening the
        // packages.
        Logs.Clear();
    }

    private AssetPackage Open(AssetPackage package, string source)
    {
        var open = package.Open(PackageOpenOptions.ForEditorSimulation(source));
        // Opening is spread over engine steps, so the status is final only after stepping until
        // IsDone.
        StepUntil(() => open.IsDone);
        Assert.Equal(OperationStatus.Succeeded, open.Status);
        return package;
    }

    private static void Write(string root, string path, byte[] bytes)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// The count is keyed by asset type, package name and location. The name is the one the caller
    /// passed, so "" and "DefaultPackage" are separate entries even when both lead to the default
    /// package.
    /// </summary>
    private int Count(string pkg, string location) =>
        YAService_Entity.Instance!.yooAssetsSystem!.GetComponent<AssetsHandleCache_Com>()!.RefCountOf(typeof(AssetLoad), pkg, location);

    /// <summary>
    /// Steps the engine instead of blocking, because the loads need engine steps to finish.
    /// GetResult then rethrows the task's own exception rather than an AggregateException.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public override void Dispose()
    {
        LubanService_Entity.Instance = null;
        YAService_Entity.Instance = null;
        base.Dispose();
    }

    [Fact]
    public void The_component_is_added_to_the_service_on_first_use_and_reused()
    {
        Assert.False(_luban.HasComponent<YooAssets_Com>());
        Assert.Equal("[{\"id\":1}]", _addOn.LoadConfig_ToJson_YooAssets_Sync(Items));
        var com = _luban.GetComponent<YooAssets_Com>();
        Assert.NotNull(com);
        // The add-on itself stays without components; the loader was attached to the config table
        // service.
        Assert.Equal(0, _addOn.ComponentCount);
        _addOn.LoadConfig_ToJArray_YooAssets(Items);
        Assert.Same(com, _luban.GetComponent<YooAssets_Com>());
    }

    [Fact]
    public void Each_call_adds_one_count_to_the_handle_cache_under_the_name_as_passed()
    {
        _addOn.LoadConfig_ToJson_YooAssets_Sync(Items);
        Await(_addOn.LoadConfig_ToJson_YooAssets_Async(Items));
        Assert.Single(_addOn.LoadConfig_ToJArray_YooAssets(Items)!);
        Assert.Single(Await(_addOn.LoadConfig_ToJArray_YooAssets_Async(Items))!);
        // Four reads, one for each form, give four counts: array reads count like text reads, and
        // finishing a read does not take its count back.
        Assert.Equal(4, Count("", Items));
        _addOn.LoadConfig_ToJson_YooAssets_Sync(Items, "DefaultPackage");
        Assert.Equal(1, Count("DefaultPackage", Items));
        // The named read went to its own key, so the unnamed count is still 4.
        Assert.Equal(4, Count("", Items));
        Assert.Empty(Logs.Texts());
    }

    [Fact]
    public void A_known_location_is_checked_twice_per_read_and_an_unknown_one_once()
    {
        _addOn.LoadConfig_ToJson_YooAssets_Sync(Items);
        // The running total goes 2 after the first known read, 4 after the second, and 5 after the
        // unknown location, which stops at its first check.
        Assert.Equal(2, _assets.Checks);
        Await(_addOn.LoadConfig_ToJArray_YooAssets_Async(Items));
        Assert.Equal(4, _assets.Checks);
        _addOn.LoadConfig_ToJson_YooAssets_Sync("Assets/ArtsHot/Configs/none.json");
        Assert.Equal(5, _assets.Checks);
    }

    [Fact]
    public void A_named_package_is_read_and_a_missing_one_faults_the_awaitable_form()
    {
        Assert.Equal("[{\"id\":1}]", Await(_addOn.LoadConfig_ToJson_YooAssets_Async(Items, Other)));
        var task = _addOn.LoadConfig_ToJArray_YooAssets_Async(Items, "Missing");
        // Stepped by hand rather than through Await, which would rethrow the error before the
        // faulted task could be inspected.
        StepUntil(() => task.IsCompleted);
        Assert.True(task.IsFaulted);
        // Task.Exception is an AggregateException, so the loader's message sits one level down.
        Assert.Equal("获取指定资源包失败 pkgName: Missing", task.Exception!.InnerException!.Message);
        Assert.Throws<Exception>(() => _addOn.LoadConfig_ToJson_YooAssets_Sync(Items, "Missing"));
    }

    [Fact]
    public void A_location_the_package_does_not_know_gives_the_neutral_results_without_a_log()
    {
        const string unknown = "Assets/ArtsHot/Configs/none.json";
        Assert.Equal("", _addOn.LoadConfig_ToJson_YooAssets_Sync(unknown));
        Assert.Equal("", Await(_addOn.LoadConfig_ToJson_YooAssets_Async(unknown)));
        Assert.Null(_addOn.LoadConfig_ToJArray_YooAssets(unknown));
        Assert.Null(Await(_addOn.LoadConfig_ToJArray_YooAssets_Async(unknown)));
        Assert.Empty(Logs.Texts());
        // A location that fails the check leaves no entry behind in the handle cache.
        Assert.Equal(0, Count("", unknown));
    }

    [Fact]
    public void An_empty_location_is_logged_once_per_call()
    {
        Assert.Equal("", _addOn.LoadConfig_ToJson_YooAssets_Sync(""));
        Assert.Null(_addOn.LoadConfig_ToJArray_YooAssets(""));
        // Two calls give two identical errors. The path after the last colon is empty because the
        // location was.
        Assert.Equal(Enumerable.Repeat("LubanSystem YooAssets_Com Exist assetName或pkgName 为空 assetPath:", 2), Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void An_empty_table_is_none_without_a_log_and_a_non_array_throws_to_the_caller()
    {
        Assert.Null(_addOn.LoadConfig_ToJArray_YooAssets("Assets/ArtsHot/Configs/empty.json"));
        Assert.Empty(Logs.Texts());
        Assert.Equal("{\"id\":1}", _addOn.LoadConfig_ToJson_YooAssets_Sync("Assets/ArtsHot/Configs/object.json"));
        // The text form returned the same object unparsed just above; the array form parses it,
        // and the error reaches the caller instead of becoming null.
        Assert.Throws<JsonException>(() => _addOn.LoadConfig_ToJArray_YooAssets("Assets/ArtsHot/Configs/object.json"));
    }

    [Fact]
    public void Without_an_asset_service_the_component_logs_and_answers_neutrally()
    {
        // The config table service is still registered, so the call gets as far as the component,
        // and the component reports the missing asset service.
        YAService_Entity.Instance = null;
        Assert.Equal("", _addOn.LoadConfig_ToJson_YooAssets_Sync(Items));
        Assert.Equal(["LubanSystem YooAssets_Com Exist yooAssetService 为空"], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_a_config_table_service_every_operation_logs_its_name_and_answers_neutrally()
    {
        LubanService_Entity.Instance = null;
        Assert.Equal("", _addOn.LoadConfig_ToJson_YooAssets_Sync(Items));
        Assert.Equal("", Await(_addOn.LoadConfig_ToJson_YooAssets_Async(Items)));
        Assert.Null(_addOn.LoadConfig_ToJArray_YooAssets(Items));
        Assert.Null(Await(_addOn.LoadConfig_ToJArray_YooAssets_Async(Items)));
        var errors = Logs.Texts(LogLevel.Error);
        Assert.Equal(4, errors.Count);
        Assert.StartsWith("LubanSystem LoadConfig_ToJson_YooAssets_Sync ", errors[0]);
        Assert.StartsWith("LubanSystem LoadConfig_ToJson_YooAssets_Async ", errors[1]);
        // The trailing space matters: without it this prefix would also match the message of the
        // _Async operation.
        Assert.StartsWith("LubanSystem LoadConfig_ToJArray_YooAssets ", errors[2]);
        Assert.StartsWith("LubanSystem LoadConfig_ToJArray_YooAssets_Async ", errors[3]);
    }
}
