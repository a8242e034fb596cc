/*
 * Checks the registry that keeps object pools by element type and string key. xUnit builds the
 * test class anew for each test, so the constructor's registry is the one that claims the static
 * instance on a freshly booted engine. Tests register pools, get and release objects through the
 * registry, then read the counts from the pool itself, which shows where a call ended up. Expected
 * misuse is checked either as an exception or as the exact error text in the log, so rewording a
 * message breaks these tests.
 */
using ComponentSystem;
using Kiln.Engine;
using Kiln.Testing;
using VornFramework.ObjectPool;

namespace ObjectPool.Runtime.Tests;

public sealed class RegistryTests : EngineTest
{
    private readonly PoolManager_Entity _registry;

    public RegistryTests() => _registry = new PoolManager_Entity(); // after the base has booted the engine

    /// <summary>
    /// Builds new settings on each call, so no two pools share a config. Only the synchronous
    /// creation function is set, and the asynchronous gets below work from it too.
    /// </summary>
    private static ObjectPoolConfig<Plain> PlainConfig() => new() { CreationFunc_Sync = () => new Plain() };

    [Fact]
    public void The_first_registry_claims_the_instance_under_a_root_that_survives_scene_loads()
    {
        Assert.Same(_registry, PoolManager_Entity._instance);
        var root = _registry.PoolRoot;
        Assert.NotNull(root);
        Assert.Equal("PoolManager_Entity", root.Name);
        Assert.Same(Scenes.KeepAliveScene, root.Scene);
    }

    [Fact]
    public void A_fresh_engine_run_starts_without_a_registry_since_the_old_root_is_gone()
    {
        var root = _registry.PoolRoot;

        // Booting again destroys the old root and empties the static instance, so a registry built
        // in the new run can claim it.
        Kiln.Engine.Engine.Boot();

        Assert.False(EngineObject.IsAlive(root));
        Assert.Null(PoolManager_Entity._instance);
    }

    [Fact]
    public void A_second_registry_is_logged_and_stays_without_root_and_cannot_create_pools()
    {
        // The constructor's registry already holds the instance, so this one gets no root.
        // Registering through it then fails on the missing root, not on the config, which is
        // valid.
        var second = new PoolManager_Entity();

        Assert.Equal(["PoolManager_Entity 单例已存在"], Logs.Texts(LogLevel.Error));
        Assert.Same(_registry, PoolManager_Entity._instance);
        Assert.Null(second.PoolRoot);
        var error = Assert.Throws<ArgumentNullException>(() => second.RegisterPool(PlainConfig()));
        Assert.Equal("poolRoot", error.ParamName);
        Assert.Null(second.GetPool<Plain>());
    }

    [Fact]
    public void The_claiming_registry_takes_the_second_of_the_two_ids_drawn_while_it_is_built()
    {
        // Emptying the static lets the next registry claim it; otherwise it would be logged as a
        // duplicate.
        PoolManager_Entity._instance = null;
        var before = IdGenerater.GenerateId();
        var registry = new PoolManager_Entity();
        var after = IdGenerater.GenerateId();

        // Building draws two ids and keeps the second: if before is 10, the registry has 12 and
        // the next id is 13. The casts compare the low 16 bits, so the sum still matches when the
        // counter wraps past 65535.
        Assert.Equal((ushort)(before + 2), (ushort)registry.InstanceId);
        Assert.Equal((ushort)(before + 3), (ushort)after);
        Assert.Equal(UniversalEnum.State.IsInited, registry.state);
    }

    [Fact]
    public void A_null_key_and_the_default_key_name_one_pool_and_the_empty_key_another_with_the_same_object_name()
    {
        var pool = _registry.RegisterPool<Plain>(null, PlainConfig());
        Assert.IsType<Com_ObjectPool<Plain>>(pool);
        Assert.Same(pool, _registry.GetPool<Plain>());
        Assert.Same(pool, _registry.GetPool<Plain>("default"));

        // The empty string is a key of its own, unlike null, which is stored as "default". Both
        // pools still show "Plain/default" as their node name, so only GetPoolKeys tells them
        // apart.
        var empty = _registry.RegisterPool("", PlainConfig());

        Assert.NotSame(pool, empty);
        Assert.Equal(["default", ""], _registry.GetPoolKeys<Plain>());
        Assert.Equal(["Plain/default", "Plain/default"], _registry.PoolRoot!.Transform.Children.Select(c => c.Node.Name));
    }

    [Fact]
    public void A_key_is_taken_once_per_element_type_and_each_success_raises_OnPoolCreated()
    {
        var created = new List<Type>();
        _registry.OnPoolCreated += created.Add;
        _registry.RegisterPool("enemies", PlainConfig());

        // The refused duplicate must not raise the event, which is why the list ends with two
        // types and not three.
        var error = Assert.Throws<InvalidOperationException>(() => _registry.RegisterPool("enemies", PlainConfig()));
        // The same key is free for another element type. Registering without a creation function
        // works here because nothing is prewarmed or fetched.
        _registry.RegisterPool("enemies", new ObjectPoolConfig<Tracked>());

        Assert.Equal("缓存池类型 Plain 关键字 'enemies' 已存在", error.Message);
        Assert.Equal([typeof(Plain), typeof(Tracked)], created);
        Assert.Equal([typeof(Plain), typeof(Tracked)], _registry.GetAllPoolTypes());
        Assert.Throws<ArgumentNullException>(() => _registry.RegisterPool<Plain>("x", null!));
    }

    [Fact]
    public void Lookups_of_what_was_never_registered_find_nothing_and_operations_on_it_throw()
    {
        Assert.Null(_registry.GetPool<Plain>("x"));
        Assert.False(_registry.HasPool<Plain>("x"));
        Assert.False(_registry.HasPool<Plain>());
        Assert.Empty(_registry.GetPoolKeys<Plain>());
        // A lookup answers null or false for an unknown pool, but a get has no object to return
        // and throws.
        Assert.Throws<InvalidOperationException>(() => _registry.Get_Sync<Plain>("x"));
    }

    [Fact]
    public void A_registered_prewarm_is_complete_when_the_registry_returns_the_pool()
    {
        var config = new ObjectPoolConfig<SceneNode> { CreationFunc_Sync = () => new SceneNode("source"), PrewarmCount = 5 };

        var pool = (Com_ObjectPool<SceneNode>)_registry.RegisterPool("AudioSource2D_Resources", config);

        Assert.Equal(5, pool.GetIdleCount());
        var poolNode = Assert.Single(_registry.PoolRoot!.Transform.Children).Node;
        Assert.Equal("SceneNode/AudioSource2D_Resources", poolNode.Name);
        // The idle objects hang under their pool's node, so its child count equals the idle count.
        Assert.Equal(5, poolNode.Transform.ChildCount);
    }

    [Fact]
    public async Task Gets_and_keyed_releases_go_to_the_pool_of_the_key()
    {
        var a = _registry.RegisterPool("a", PlainConfig());
        var obj = _registry.Get_Sync<Plain>("a");
        var viaAsync = await _registry.Get_Async<Plain>("a");
        Assert.Equal(2, a.GetActiveCount());

        // Both objects go back by key, one through each form. The empty error log shows that the
        // pool recognised them as its own.
        _registry.Release_Sync("a", obj);
        await _registry.Release_Async("a", viaAsync);

        Assert.Equal((0, 2), (a.GetActiveCount(), a.GetIdleCount()));
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public async Task A_release_without_key_finds_the_pool_of_T_that_handed_the_object_out()
    {
        var a = _registry.RegisterPool("a", PlainConfig());
        var b = _registry.RegisterPool("b", PlainConfig());
        var fromB = b.Get_Sync();
        var fromA = a.Get_Sync();

        // Pool a was registered first, yet this object came from b, so the search has to go past a
        // pool that does not know it. Handing it to the wrong pool would log an error.
        _registry.Release_Sync(fromB);
        await _registry.Release_Async(fromA);

        Assert.Equal(1, b.GetIdleCount());
        Assert.Equal(1, a.GetIdleCount());
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public async Task A_release_without_key_of_an_object_no_pool_handed_out_logs_the_form_s_own_text()
    {
        _registry.RegisterPool("a", PlainConfig());

        _registry.Release_Sync(new Plain());
        await _registry.Release_Async(new Plain());
        _registry.Release_Sync<Plain>(null!);

        // Three releases give two messages: null is ignored without a log entry. The synchronous
        // and asynchronous texts differ in their comma and wording, so one shared string would
        // fail here.
        Assert.Equal(["对象 Plain 不在活跃池中,本次释放无效", "对象 Plain 不在活跃池中，释放无效"], Logs.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The columns are the key, the object's origin and the logged text. True in the text means the
    /// object already lies idle in the pool of that key, False that it does not. A null key is
    /// printed as nothing, although it selects the default pool.
    /// </summary>
    public static TheoryData<string?, string, string> KeyedReleaseMisses => new()
    {
        { "a", "idle-in-a", "对象 Plain 不在a关键字的活跃池中,是否已在静态池中True,本次释放无效" },
        { "a", "from-b", "对象 Plain 不在a关键字的活跃池中,是否已在静态池中False,本次释放无效" },
        { null, "from-b", "对象 Plain 不在关键字的活跃池中,是否已在静态池中False,本次释放无效" },
    };

    [Theory]
    [MemberData(nameof(KeyedReleaseMisses))]
    public async Task A_keyed_release_of_an_object_the_key_s_pool_did_not_hand_out_is_logged(string? key, string which, string expected)
    {
        var a = _registry.RegisterPool("a", PlainConfig());
        var b = _registry.RegisterPool("b", PlainConfig());
        // Registers the default pool, so the row with the null key finds a pool and reaches the
        // check of its active objects.
        _registry.RegisterPool(PlainConfig());
        var idle = a.Get_Sync();
        a.Release_Sync(idle);
        // The object from b is fetched only in the "from-b" rows; b therefore ends with one active
        // object there and none in the other row.
        var obj = which == "idle-in-a" ? idle : b.Get_Sync();

        _registry.Release_Sync(key, obj);
        await _registry.Release_Async(key, obj);

        Assert.Equal([expected, expected], Logs.Texts(LogLevel.Error));
        // A rejected release must leave the object active in the pool it came from.
        Assert.Equal(which == "from-b" ? 1 : 0, b.GetActiveCount());
    }

    [Fact]
    public async Task Range_and_single_pool_clear_operations_forward_to_the_key_s_pool()
    {
        var pool = _registry.RegisterPool("a", PlainConfig());
        var got = _registry.GetRange_Sync<Plain>("a", 3);
        _registry.ReleaseRange_Sync("a", got.Take(2).ToList());
        var more = await _registry.GetRange_Async<Plain>("a", 2);
        await _registry.ReleaseRange_Async("a", more.ToList());
        // Three are fetched and two released, leaving 1 active and 2 idle. The next two gets reuse
        // the idle ones (3 and 0), and their release brings back 1 and 2. Creating new objects
        // instead would make the total 5.
        Assert.Equal((1, 2), (pool.GetActiveCount(), pool.GetIdleCount()));

        _registry.ClearPool_Sync<Plain>("a");
        // Clearing also drops the object that was still handed out, so the total is 0 and not 1.
        Assert.Equal(0, pool.GetTotalCount());
        pool.Get_Sync();
        await _registry.ClearPool_Async<Plain>("a");
        Assert.Equal(0, pool.GetTotalCount());
    }

    [Fact]
    public async Task ClearAll_clears_every_pool_of_every_type_and_keeps_them_registered()
    {
        var plain = _registry.RegisterPool("a", PlainConfig());
        var journal = new List<string>();
        var tracked = _registry.RegisterPool(new ObjectPoolConfig<Tracked> { CreationFunc_Sync = () => new Tracked(journal) });
        // The objects stay handed out on purpose: clearing all pools must reach active objects as
        // well as idle ones.
        plain.GetRange_Sync(2);
        tracked.Get_Sync();

        _registry.ClearAll_Sync();
        Assert.Equal((0, 0), (plain.GetTotalCount(), tracked.GetTotalCount()));
        // The entry comes from the element's own callback, since this config has no destroy
        // function. One object per round is destroyed, giving 1 here and 2 after the asynchronous
        // clear.
        Assert.Equal(1, journal.Count(j => j == "cb:destroy"));

        tracked.Get_Sync();
        await _registry.ClearAll_Async();
        Assert.Equal(2, journal.Count(j => j == "cb:destroy"));
        Assert.True(_registry.HasPool<Plain>("a"));
    }

    [Fact]
    public async Task A_failing_clear_stops_the_clear_of_all_pools_at_that_pool()
    {
        // Registered before the other pool so that clearing reaches it first; in the reverse order
        // the later pool would already be empty when the exception comes.
        var failing = _registry.RegisterPool("fails", new ObjectPoolConfig<Plain>
        {
            CreationFunc_Sync = () => new Plain(),
            DestroyFunc_Sync = _ => throw new InvalidOperationException("destroy"),
        });
        var later = _registry.RegisterPool("later", PlainConfig());
        failing.Get_Sync();
        later.Get_Sync();

        Assert.Throws<InvalidOperationException>(() => _registry.ClearAll_Sync());
        // The synchronous failure does not use up the problem: the second clear fails as well, and
        // the later pool still has its object active.
        await Assert.ThrowsAsync<InvalidOperationException>(() => _registry.ClearAll_Async());

        Assert.Equal(1, later.GetActiveCount());
    }

    [Fact]
    public void ClearAll_on_a_registry_without_pools_does_nothing()
    {
        _registry.ClearAll_Sync();
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void The_registry_s_lifecycle_operations_leave_its_pools_root_and_instance_alone()
    {
        var pool = _registry.RegisterPool(PlainConfig());
        // Neither call empties pools or gives up the static instance. Code that needs the objects
        // gone has to clear the pools itself.
        _registry.Stop();
        _registry.Dispose();

        Assert.Same(pool, _registry.GetPool<Plain>());
        Assert.True(EngineObject.IsAlive(_registry.PoolRoot));
        Assert.Same(_registry, PoolManager_Entity._instance);
    }
}
