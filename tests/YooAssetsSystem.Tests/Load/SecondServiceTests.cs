/*
 * Calls load methods on a second `YAService_Entity` and expects the same explanatory error from
 * each call. Two tables map a method name to a delegate; the theories receive the names and look
 * the delegate up inside the test. The fixture has created the first service beforehand, so the
 * instance made in a test is a later one.
 */
using Kiln.Engine;
using YooAssetsSystem.Tests.Support;

namespace YooAssetsSystem.Tests.Load;

/// <summary>Loads through a later asset service, while the first one owns a working package.</summary>
public sealed class SecondServiceTests : SimulatedPackageTest
{
    private const string Message = "YAService_Entity 没有加载组件 (只有第一个实例 YAService_Entity.Instance 管理资源包)";

    private static readonly Dictionary<string, Action<YAService_Entity>> SyncLoads = new()
    {
        ["LoadTextAsset_Sync"] = s => s.LoadTextAsset_Sync(TextA),
        ["LoadAssets_Sync"] = s => s.LoadAssets_Sync<TextAsset>(TextA),
        ["LoadSprites_Sync"] = s => s.LoadSprites_Sync(TextA),
        ["LoadAllOneAssets_Sync"] = s => s.LoadAllOneAssets_Sync(TextA),
        ["LoadScene_Sync"] = s => s.LoadScene_Sync(Scene),
        ["LoadSceneObject_Sync"] = s => s.LoadSceneObject_Sync(Template),
        ["CheckLocationValid"] = s => s.CheckLocationValid(TextA),
    };

    /// <summary>
    /// Kept apart from the synchronous table because here the error has to arrive through the
    /// returned task.
    /// </summary>
    private static readonly Dictionary<string, Func<YAService_Entity, Task>> AwaitableLoads = new()
    {
        ["LoadTextAsset_Async"] = s => s.LoadTextAsset_Async(TextA),
        ["LoadSprites_Async"] = s => s.LoadSprites_Async(TextA),
        ["LoadAllOneAssets_Async"] = s => s.LoadAllOneAssets_Async(TextA),
        ["LoadScene_Async"] = s => s.LoadScene_Async(Scene),
        ["UnLoadScene_Async"] = s => s.UnLoadScene_Async(Scene),
        ["LoadSceneObject_Async"] = s => s.LoadSceneObject_Async(Template),
        ["LoadRawFileAsync"] = s => s.LoadRawFileAsync<TextAsset>(TextA),
    };

    /// <summary>
    /// Theories receive names rather than delegates, since strings can be serialized and shown,
    /// giving each case a readable name. A new table entry becomes a test case without further
    /// changes.
    /// </summary>
    public static TheoryData<string> SyncNames => new(SyncLoads.Keys);
    public static TheoryData<string> AwaitableNames => new(AwaitableLoads.Keys);

    [Theory]
    [MemberData(nameof(SyncNames))]
    public void A_load_through_a_second_service_throws_saying_the_first_owns_the_packages(string load)
    {
        var second = new YAService_Entity();

        var error = Assert.Throws<InvalidOperationException>(() => SyncLoads[load](second));

        Assert.Equal(Message, error.Message);
        // The refused call must leave the first service working, so a real load follows.
        Assert.Equal("alpha", Service.LoadTextAsset_Sync(TextA)!.Text);
    }

    [Theory]
    [MemberData(nameof(AwaitableNames))]
    public void An_awaitable_load_through_a_second_service_faults_its_task_saying_the_first_owns_the_packages(string load)
    {
        var second = new YAService_Entity();

        // Called outside any assertion on purpose: an exception thrown straight from the call,
        // instead of stored in the task, fails the test here.
        var task = AwaitableLoads[load](second);

        var error = Assert.IsType<InvalidOperationException>(AwaitFault(task));
        Assert.Equal(Message, error.Message);
        Assert.Same(Service, YAService_Entity.Instance);
    }
}
