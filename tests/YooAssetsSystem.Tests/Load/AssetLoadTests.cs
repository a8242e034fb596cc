/*
 * Checks how loads through the first asset service are counted, shared, released and refused,
 * using a simulated package. Loads go through `Service` or `Loader`, releases through `Loader`,
 * and `Count` reads the cache entry for a handle type, package name and location, which shows the
 * calls that share an entry. Further tests cover error texts, the location check, scene object
 * copies and scenes. Asynchronous calls are brought to their end with `Await` or `AwaitFault`
 * before the cache is inspected.
 */
using Kiln.Engine;
using Kiln.Packages;
using YooAssetsSystem.Tests.Support;

namespace YooAssetsSystem.Tests.Load;

public sealed class AssetLoadTests : SimulatedPackageTest
{
    private const string Missing = "Assets/ArtsHot/TextAssets/missing.txt";

    /// <summary>
    /// The three arguments together form the key, and the package name goes in exactly as given. A
    /// load with null must therefore be looked up with null, not with "" or "DefaultPackage".
    /// </summary>
    private int Count<THandle>(string? pkg, string location) => Cache.RefCountOf(typeof(THandle), pkg, location);

    [Fact]
    public void Construction_claims_the_instance_with_the_cache_then_the_load_component()
    {
        Assert.Same(Service, YAService_Entity.Instance);
        Assert.Collection(Service.yooAssetsSystem!.GetComponents(),
            c => Assert.IsType<AssetsHandleCache_Com>(c),
            c => Assert.IsType<AssetsLoad_Com>(c));
        Assert.All(Service.yooAssetsSystem.GetComponents(), c => Assert.Same(Service.yooAssetsSystem, c.Parent));
        // The fixture already holds the first service, so this one comes later: it neither
        // replaces `Instance` nor gets a component system of its own.
        var second = new YAService_Entity();
        Assert.Same(Service, YAService_Entity.Instance);
        Assert.Null(second.yooAssetsSystem);
    }

    [Fact]
    public void The_cache_counts_loads_keeps_the_first_handle_and_disposes_it_at_zero()
    {
        Service.LoadTextAsset_Sync(TextA);
        // Two loads give a count of 2 on one handle. The first release lowers it to 1 and leaves
        // the handle alive, the second reaches 0, disposes the handle and removes the entry, and
        // the third finds nothing and just logs a warning.
        var first = Cache.GetHandle(typeof(AssetLoad), "", TextA)!;
        Service.LoadTextAsset_Sync(TextA);
        Assert.Same(first, Cache.GetHandle(typeof(AssetLoad), "", TextA));
        Assert.Equal(2, Count<AssetLoad>("", TextA));

        Loader.ReleaseAsset(TextA);
        Assert.Equal(1, Count<AssetLoad>("", TextA));
        Assert.False(first.IsDisposed);
        Loader.ReleaseAsset(TextA);
        Assert.True(first.IsDisposed);
        Assert.Equal(0, Cache.Count);
        Loader.ReleaseAsset(TextA);
        Assert.Equal(["释放失败: " + TextA + " 可能未加载或已释放"], Logs.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Releasing under another spelling of the package name misses the entry, so its count stays 1
    /// and a warning is logged, even where both names lead to the same package.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(null, "DefaultPackage")]
    [InlineData("", "DefaultPackage")]
    public void Package_names_count_as_passed(string? loadedWith, string releasedWith)
    {
        Service.LoadTextAsset_Sync(TextA, loadedWith!);
        Loader.ReleaseAsset(TextA, releasedWith);
        Assert.Equal(1, Count<AssetLoad>(loadedWith, TextA));
        Assert.Single(Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Dll_and_text_loads_share_an_entry_sub_assets_get_their_own_and_force_release_removes_both()
    {
        // The DLL and text loads both use an `AssetLoad` handle for this location, hence the count
        // of 2. Sprites use `SubAssetsLoad`, which gets its own entry with a count of 1 although
        // no sprite was found.
        Service.LoadDll_Sync(TextA);
        Service.LoadTextAsset_Sync(TextA);
        var sprites = Service.LoadSprites_Sync(TextA);
        Assert.Empty(sprites);
        Assert.Equal(2, Count<AssetLoad>("", TextA));
        Assert.Equal(1, Count<SubAssetsLoad>("", TextA));
        var asset = Cache.GetHandle(typeof(AssetLoad), "", TextA)!;
        var sub = Cache.GetHandle(typeof(SubAssetsLoad), "", TextA)!;

        Loader.ForceReleaseAll(TextA);
        Assert.Equal(0, Cache.Count);
        Assert.True(asset.IsDisposed);
        Assert.True(sub.IsDisposed);
    }

    [Fact]
    public void All_assets_and_raw_file_loads_leave_no_entry()
    {
        List<TextAsset>? seen = null;
        var all = Service.LoadAllOneAssets_Sync(TextA, "", l => seen = l);
        // Asking for one location returns the texts "alpha" and "beta" together. They are sorted
        // first, so the test does not depend on the order in which they are returned.
        Assert.Equal(["alpha", "beta"], all.Select(a => a.Text).Order());
        Assert.Same(all, seen);
        // The continuation yields an int task for `Await` and drops the loaded value; what matters
        // here is that the cache stays empty afterwards.
        Await(Service.LoadRawFileAsync<TextAsset>(TextB).ContinueWith(_ => 0, TaskScheduler.Default));
        Assert.Equal(0, Cache.Count);
    }

    [Fact]
    public void A_failed_load_disposes_its_handle_throws_and_never_calls_back()
    {
        var called = false;
        var error = Assert.Throws<Exception>(() => Service.LoadTextAsset_Sync(Missing, "", _ => called = true));
        Assert.StartsWith("加载资源失败 pkgName:  -- assetPath: " + Missing + " -- err: ", error.Message);
        // The text after "err: " comes from the package layer and is not fixed here, so the prefix
        // is matched first and this line then requires that some reason follows it.
        Assert.NotEqual("加载资源失败 pkgName:  -- assetPath: " + Missing + " -- err: ", error.Message);

        var fault = AwaitFault(Service.LoadTextAsset_Async(Missing, Package, _ => called = true));
        Assert.StartsWith("加载资源失败 pkgName: DefaultPackage -- assetPath: " + Missing + " -- err: ", fault.Message);
        Assert.StartsWith("加载资源失败 pkgName:  -- assetPath: " + Missing, AwaitFault(Service.LoadRawFileAsync<TextAsset>(Missing)).Message);
        Assert.False(called);
        Assert.Equal(0, Cache.Count);
    }

    /// <summary>
    /// The package does not exist, so a lookup made before the kind check would fail with a
    /// different error and leave a log line. The exact exception and the empty log together prove
    /// the order.
    /// </summary>
    [Theory]
    [InlineData(typeof(Asset))]
    [InlineData(typeof(string))]
    [InlineData(typeof(SceneNode))]
    public void The_kind_check_refuses_before_the_package_is_looked_up(Type kind)
    {
        // The kind is known only at run time, so the private generic helper is closed over it by
        // reflection. `Invoke` wraps what the helper throws in a `TargetInvocationException`,
        // which is why the inner exception is examined.
        var check = typeof(AssetLoadTests).GetMethod(nameof(LoadOfKind), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(kind);
        var error = Assert.IsType<TypeLoadException>(Assert.Throws<System.Reflection.TargetInvocationException>(() => check.Invoke(this, null)).InnerException);
        Assert.Equal("资源加载了不支持的资源类型 " + kind.Name + " -- pkgName: NoSuchPackage -- assetName: " + TextA, error.Message);
        Assert.Empty(Logs.Texts());
    }

    private void LoadOfKind<T>() where T : class => Loader.LoadAssets_Sync<T>(TextA, "NoSuchPackage");

    [Fact]
    public void The_all_assets_kind_check_uses_the_short_message()
    {
        var error = Assert.Throws<TypeLoadException>(() => Loader.LoadAllOneAssets_Sync<Asset>(TextA, "NoSuchPackage"));
        Assert.Equal("资源加载了不支持的资源类型 Asset -- pkgName: NoSuchPackage", error.Message);
    }

    [Fact]
    public void A_missing_named_package_faults_loads_and_the_location_check()
    {
        // The asynchronous load delivers the error through its task, while the location check
        // throws it directly; both carry the same text.
        Assert.Equal("获取指定资源包失败 pkgName: Nope", AwaitFault(Service.LoadTextAsset_Async(TextA, "Nope")).Message);
        Assert.Equal("获取指定资源包失败 pkgName: Nope", Assert.Throws<Exception>(() => Service.CheckLocationValid(TextA, "Nope")).Message);
        Assert.Contains("Package 'Nope' does not exist.", Logs.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(TextA, true)]
    [InlineData("TextAssets/a", true)]
    [InlineData(Missing, false)]
    public void The_location_check_knows_paths_and_addresses(string location, bool valid)
    {
        bool? heard = null;
        Assert.Equal(valid, Service.CheckLocationValid(location, "", v => heard = v));
        Assert.Equal(valid, heard);
    }

    [Fact]
    public void Scene_object_copies_count_into_the_template_entry_and_honour_the_active_flag()
    {
        var template = Service.LoadTemplate_Sync(Template);
        Assert.IsType<NodeTemplate>(template);
        SceneNode? heard = null;
        var parent = new SceneNode("Parent");
        var copy = Service.LoadSceneObject_Sync(Template, active: false, parent, "", n => heard = n)!;
        Assert.Same(copy, heard);
        Assert.False(copy.ActiveSelf);
        Assert.Same(parent, copy.Parent);
        var second = Await(Service.LoadSceneObject_Async(Template));
        Assert.NotSame(copy, second);
        Assert.True(second!.ActiveSelf);
        // One direct template load, one synchronous copy and one asynchronous copy add up to 3 on
        // a single entry.
        Assert.Equal(3, Count<AssetLoad>("", Template));
    }

    [Fact]
    public void A_scene_loads_with_progress_and_unloads_by_its_location_keeping_its_entry()
    {
        var progress = new List<float>();
        Scene? heard = null;
        var scene = Await(Service.LoadScene_Async(Scene, SceneLoadMode.Single, progress.Add, "", s => heard = s))!;
        Assert.Equal("UI", scene.Name);
        Assert.Same(scene, heard);
        Assert.Contains(scene, Scenes.Loaded);
        Assert.Contains("LoadScene_Async assetName: " + Scene + " loadMode: Single pkgName: ", Logs.Texts(LogLevel.Info));

        Assert.True(Await(Service.UnLoadScene_Async(Scene)));
        Assert.DoesNotContain(scene, Scenes.Loaded);
        // Unloading takes the scene out of the loaded list but does not release the handle's
        // entry, so the count is still 1.
        Assert.Equal(1, Count<SceneLoad>("", Scene));
    }

    [Fact]
    public void Unloading_a_scene_that_was_not_loaded_here_logs_and_answers_false()
    {
        // "UI" is the scene's name, not the location it is loaded by, and no scene was loaded
        // here. The gap in the logged key is the empty package name.
        Assert.False(Await(Service.UnLoadScene_Async("UI")));
        Assert.Equal(["资源句柄缓存器 找不到对应的内容: (SceneLoad, , UI)"], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_synchronous_scene_load_never_calls_its_progress_callback()
    {
        var calls = 0;
        var scene = Service.LoadScene_Sync(Scene, SceneLoadMode.Additive, _ => calls++)!;
        Assert.Equal("UI", scene.Name);
        Assert.Equal(0, calls);
        Assert.Equal(1, Count<SceneLoad>("", Scene));
    }

    [Fact]
    public void The_asynchronous_scene_load_reports_progress_once_per_frame_until_done()
    {
        var progress = new List<float>();
        var start = GameTime.FrameCount;
        long completedAt = -1;
        var task = Service.LoadScene_Async(Scene, SceneLoadMode.Additive, progress.Add, "", _ => completedAt = GameTime.FrameCount);
        // The first test comes inside the call: the file is still being read off the main thread.
        Assert.Single(progress);
        Await(task);
        // The first report comes in the starting frame and the last one in the frame before
        // completion. Starting at frame 10 and completing at 13 gives reports in frames 10, 11 and
        // 12, which is 13 - 10 = 3.
        Assert.Equal(completedAt - start, progress.Count);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }
}
