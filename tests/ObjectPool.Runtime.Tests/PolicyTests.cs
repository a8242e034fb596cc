/*
 * Checks how a pool policy runs each life-cycle step: which configured function it picks, whether
 * that runs before or after the object's own callback, and what happens when a function is missing
 * or throws. Functions and callbacks write to one shared journal, so comparing the list proves
 * both choice and order. The theories name a step by a string and share expected sequences;
 * awaitable steps go through RunAsync. One further test pins the default values of the pool
 * configuration.
 */
using Kiln.Engine;
using Kiln.Testing;
using VornFramework.ObjectPool;

namespace ObjectPool.Runtime.Tests;

public sealed class PolicyTests : EngineTest
{
    /// <summary>
    /// Compared as a whole string, with the element type name inside, so a change to the policy's
    /// wording or to the name Tracked breaks the tests.
    /// </summary>
    private const string FallbackWarning = "[Create_Async<Tracked>] 没有挂载异步创建函数，但是异步流程，回退到调用同步创建函数，但是可能影响异步性能";
    /// <summary>
    /// Entries starting "fn:" come from plain functions, "afn:" from awaitable ones and "cb:" from
    /// the object's callbacks.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// Has no awaitable functions, which makes it serve both the synchronous tests and the fallback
    /// tests.
    /// </summary>
    private Com_ObjectPolicy<Tracked> SyncPolicy() => new(
        creationFunc_Sync: () => { _journal.Add("fn:create"); return new Tracked(_journal); },
        activationFunc: _ => _journal.Add("fn:activate"),
        destroyFunc_Sync: _ => _journal.Add("fn:destroy"),
        recycleFunc_Sync: _ => _journal.Add("fn:recycle"));

    /// <summary>
    /// Supplies both kinds for each step, so a policy that took the plain function in an awaitable
    /// step would leave an "fn:" entry and fail the comparison.
    /// </summary>
    private Com_ObjectPolicy<Tracked> AsyncPolicy() => new(
        creationFunc_Sync: () => { _journal.Add("fn:create"); return new Tracked(_journal); },
        creationFunc_Async: _ => { _journal.Add("afn:create"); return Task.FromResult(new Tracked(_journal)); },
        activationFunc: _ => _journal.Add("fn:activate"),
        activationFunc_Async: (_, _) => { _journal.Add("afn:activate"); return Task.CompletedTask; },
        destroyFunc_Sync: _ => _journal.Add("fn:destroy"),
        destroyFunc_Async: (_, _) => { _journal.Add("afn:destroy"); return Task.CompletedTask; },
        recycleFunc_Sync: _ => _journal.Add("fn:recycle"),
        recycleFunc_Async: (_, _) => { _journal.Add("afn:recycle"); return Task.CompletedTask; });

    /// <summary>
    /// Create and activate run the function before the callback; recycle and destroy turn this
    /// round, so the object hears of it before the function acts on it.
    /// </summary>
    public static TheoryData<string, string[]> SyncSteps => new()
    {
        { "create", ["fn:create", "cb:create"] },
        { "activate", ["fn:activate", "cb:activate"] },
        { "recycle", ["cb:release", "fn:recycle"] },
        { "destroy", ["cb:destroy", "fn:destroy"] },
    };

    [Theory]
    [MemberData(nameof(SyncSteps))]
    public void Entering_steps_call_the_function_first_and_leaving_steps_the_callback_first(string step, string[] expected)
    {
        var policy = SyncPolicy();
        // Built for each step, though create ignores it. Construction adds nothing to the journal,
        // so the expected lists hold just the step's own entries.
        var obj = new Tracked(_journal);
        switch (step)
        {
            case "create": policy.Create_Sync(); break;
            case "activate": policy.Activate_Sync(obj); break;
            case "recycle": policy.Recycle_Sync(obj); break;
            case "destroy": policy.Destroy_Sync(obj); break;
        }
        Assert.Equal(expected, _journal);
    }

    public static TheoryData<string, string[]> AsyncSteps => new()
    {
        { "create", ["afn:create", "cb:create"] },
        { "activate", ["afn:activate", "cb:activate"] },
        { "recycle", ["cb:release", "afn:recycle"] },
        { "destroy", ["cb:destroy", "afn:destroy"] },
    };

    [Theory]
    [MemberData(nameof(AsyncSteps))]
    public async Task Awaitable_steps_use_only_the_awaitable_function_and_call_the_callback_once(string step, string[] expected)
    {
        var policy = AsyncPolicy();
        var obj = new Tracked(_journal);
        await RunAsync(policy, step, obj);
        Assert.Equal(expected, _journal);
        // With an awaitable function present, even create has no fallback to warn about.
        Assert.Empty(Logs.Entries);
    }

    public static TheoryData<string, string[]> FallbackSteps => new()
    {
        { "create", ["fn:create", "cb:create"] },
        { "activate", ["fn:activate", "cb:activate"] },
        { "recycle", ["cb:release", "fn:recycle"] },
        { "destroy", ["cb:destroy", "fn:destroy"] },
    };

    [Theory]
    [MemberData(nameof(FallbackSteps))]
    public async Task Awaitable_steps_without_an_awaitable_function_fall_back_to_the_synchronous_one(string step, string[] expected)
    {
        var policy = SyncPolicy();
        var task = RunAsync(policy, step, new Tracked(_journal));
        // Checked before the await: the fallback does its work inside the call and returns a
        // finished task.
        Assert.True(task.IsCompletedSuccessfully);
        await task;
        Assert.Equal(expected, _journal);
        // Only the awaitable create reports its fallback.
        Assert.Equal(step == "create" ? new[] { FallbackWarning } : [], Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public async Task Without_functions_each_step_calls_just_the_objects_callback()
    {
        var policy = new Com_ObjectPolicy<Tracked>();
        var obj = new Tracked(_journal);
        await policy.Activate_Async(obj);
        await policy.Recycle_Async(obj);
        await policy.Destroy_Async(obj);
        Assert.Equal(["cb:activate", "cb:release", "cb:destroy"], _journal);
    }

    [Fact]
    public void An_object_without_callbacks_and_an_empty_object_get_only_the_functions()
    {
        var journal = new List<string>();
        // Writes the Id, or "-" for null, so the journal shows that the function was handed the
        // null itself.
        var policy = new Com_ObjectPolicy<Plain>(activationFunc: p => journal.Add("fn:activate" + (p?.Id.ToString() ?? "-")));
        policy.Activate_Sync(new Plain(1));
        // A null still reaches the function; the callback is skipped without an exception.
        policy.Activate_Sync(null!);
        Assert.Equal(["fn:activate1", "fn:activate-"], journal);
    }

    [Fact]
    public async Task Creation_without_a_synchronous_function_fails_and_the_awaitable_form_warns_first()
    {
        var policy = new Com_ObjectPolicy<Tracked>();

        Assert.Throws<InvalidOperationException>(() => policy.Create_Sync());
        // The awaitable form warns as it turns to the synchronous function, then fails because
        // that is missing too. Create_Sync logs no warning, hence the single entry expected below.
        await Assert.ThrowsAsync<InvalidOperationException>(() => policy.Create_Async());

        Assert.Equal([FallbackWarning], Logs.Texts(LogLevel.Warning));
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_failing_function_keeps_the_callback_of_an_entering_step_from_running_and_vice_versa()
    {
        // Activation runs the function first, so its exception stops the callback and the journal
        // stays empty.
        var policy = new Com_ObjectPolicy<Tracked>(activationFunc: _ => throw new InvalidOperationException("activate"));
        var failing = new FailingCallbacks();
        var recycled = false;
        // Recycling runs the callback first, so the exception from OnRelease_Sync leaves this flag
        // false.
        var leaving = new Com_ObjectPolicy<FailingCallbacks>(recycleFunc_Sync: _ => recycled = true);

        Assert.Throws<InvalidOperationException>(() => policy.Activate_Sync(new Tracked(_journal)));
        Assert.Throws<InvalidOperationException>(() => leaving.Recycle_Sync(failing));

        Assert.Empty(_journal);
        Assert.False(recycled);
    }

    [Fact]
    public void A_new_record_has_the_documented_defaults()
    {
        var config = new ObjectPoolConfig<Plain>();
        // These values apply to callers that set nothing, so changing one alters their pools:
        // capacity 100, no minimum, no prewarm, and auto recycle on at an interval of 60.
        Assert.Equal(100, config.MaxCapacity);
        Assert.Equal(0, config.MinCapacity);
        Assert.Equal(0, config.PrewarmCount);
        Assert.True(config.EnableAutoRecycle);
        Assert.Equal(60.0f, config.AutoRecycleInterval);
        Assert.Null(config.CreationFunc_Sync);
        Assert.Null(config.CreationFuncAsync);
        Assert.Null(config.ActivationFunc_Sync);
        Assert.Null(config.ActivationFunc_Async);
        Assert.Null(config.RecycleFunc_Sync);
        Assert.Null(config.RecycleFunc_Async);
        Assert.Null(config.DestroyFunc_Sync);
        Assert.Null(config.DestroyFunc_Async);
    }

    /// <summary>
    /// Create returns a task with a result, passed on here as a plain Task, so the created object
    /// is dropped. The last arm takes "destroy" and any other text.
    /// </summary>
    private static Task RunAsync(Com_ObjectPolicy<Tracked> policy, string step, Tracked obj) => step switch
    {
        "create" => policy.Create_Async(),
        "activate" => policy.Activate_Async(obj),
        "recycle" => policy.Recycle_Async(obj),
        _ => policy.Destroy_Async(obj),
    };

    /// <summary>
    /// Throws on release alone, so the other steps cannot cause the failure the test waits for.
    /// </summary>
    private sealed class FailingCallbacks : IPoolable
    {
        public bool IsSceneObject { get; set; }
        public void Create_Sync() { }
        public void Activate_Sync() { }
        public void OnRelease_Sync() => throw new InvalidOperationException("release");
        public void OnDestroy_Sync() { }
    }
}
