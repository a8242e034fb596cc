/*
 * Exercises Com_ObjectPool through its get, release, range, clear and prewarm calls, both
 * synchronous and awaitable. Many tests build the pool with NewPool, whose callbacks and event
 * handlers write to one journal, so the order of steps can be checked along with the counts. An
 * object goes from created to handed out to idle and back, and the failure tests check where it
 * ends up when a step throws. Work that needs frames or the main thread advances only while the
 * test steps the engine, so stepping comes before the await.
 */
using Kiln.Engine;
using Kiln.Testing;
using VornFramework.ObjectPool;

namespace ObjectPool.Runtime.Tests;

public sealed class PoolTests : EngineTest
{
    /// <summary>
    /// Shared by the config callbacks and the pool's events. Tests clear it after their set-up so
    /// that the expected list holds only the steps under test.
    /// </summary>
    private readonly List<string> _journal = new();
    /// <summary>
    /// Parent of each pool's own node; tests look among its children to see where idle objects are
    /// parked.
    /// </summary>
    private readonly SceneNode _root;

    public PoolTests() => _root = new SceneNode("root"); // after the base has booted the engine

    /// <summary>
    /// Events write the past tense, such as "released1", and the config callbacks write
    /// "activate1", "recycle1" or "destroy1", so the two can be told apart. The handlers are
    /// attached after construction, so they miss events raised inside the constructor.
    /// </summary>
    private Com_ObjectPool<Plain> NewPool(ObjectPoolConfig<Plain>? config = null)
    {
        var pool = new Com_ObjectPool<Plain>(config ?? Configs.Journaled(_journal), "Plain/default", _root);
        pool.OnObjectCreated += p => _journal.Add("created" + p.Id);
        pool.OnObjectAcquired += p => _journal.Add("acquired" + p.Id);
        pool.OnObjectReleased += p => _journal.Add("released" + p.Id);
        pool.OnObjectDestroyed += p => _journal.Add("destroyed" + p.Id);
        return pool;
    }

    [Fact]
    public void A_get_from_an_empty_pool_creates_activates_and_hands_out()
    {
        var pool = NewPool();

        var obj = pool.Get_Sync();

        // The created event comes before activation, and the acquired event only after activation
        // has succeeded.
        Assert.Equal(["created1", "activate1", "acquired1"], _journal);
        Assert.True(pool.IsObjectInActivePool(obj));
        Assert.Equal((1, 0, 1), (pool.GetActiveCount(), pool.GetIdleCount(), pool.GetTotalCount()));
    }

    [Fact]
    public void Idle_objects_are_reused_oldest_first()
    {
        var pool = NewPool();
        var a = pool.Get_Sync();
        var b = pool.Get_Sync();
        pool.Release_Sync(a);
        pool.Release_Sync(b);
        _journal.Clear();

        // The object released first comes back first, and no "created" entry appears because
        // nothing new is made.
        Assert.Same(a, pool.Get_Sync());
        Assert.Equal(["activate1", "acquired1"], _journal);
        Assert.True(pool.IsObjectInPool(b));
        Assert.False(pool.IsObjectInActivePool(b));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_small_capacity_limits_nothing(int capacity)
    {
        var config = Configs.Journaled(_journal);
        config.MaxCapacity = capacity;
        var pool = NewPool(config);

        // Five objects are handed out and all five stay idle after release, so MaxCapacity
        // restricts neither side, even at 0.
        var objects = pool.GetRange_Sync(5);
        pool.ReleaseRange_Sync(objects.ToList());

        Assert.Equal(5, pool.GetIdleCount());
        Assert.Equal(0, pool.GetActiveCount());
    }

    [Fact]
    public void Releasing_what_is_not_handed_out_is_logged_at_information_level_and_changes_nothing()
    {
        var pool = NewPool();
        var obj = pool.Get_Sync();
        pool.Release_Sync(obj);
        _journal.Clear();

        // Three cases of an object that is not handed out: one already idle, null, and one the
        // pool never saw. For null the name at the end of the message is empty.
        pool.Release_Sync(obj);
        pool.Release_Sync(null);
        pool.Release_Sync(new Plain(7));

        Assert.Equal(
            ["ReleaseInternal_Sync 尝试释放非活跃对象: Plain1", "ReleaseInternal_Sync 尝试释放非活跃对象: ", "ReleaseInternal_Sync 尝试释放非活跃对象: Plain7"],
            Logs.Texts(LogLevel.Info));
        Assert.Empty(_journal);
        Assert.Equal(1, pool.GetIdleCount());
    }

    [Fact]
    public async Task The_awaitable_release_logs_its_own_text()
    {
        var pool = NewPool();
        await pool.Release_Async(new Plain(3));
        Assert.Equal(["ReleaseInternal_Async 尝试释放非活跃对象: Plain3"], Logs.Texts(LogLevel.Info));
    }

    [Fact]
    public async Task An_object_of_another_type_is_a_type_error_for_release_and_queries()
    {
        var pool = NewPool();
        // A wrong type throws, unlike an object of the right type that is not handed out, which is
        // only logged.
        Assert.Throws<ArgumentException>(() => pool.Release_Sync("text"));
        Assert.Throws<ArgumentException>(() => pool.IsObjectInActivePool(42));
        Assert.Throws<ArgumentException>(() => pool.IsObjectInPool(new object()));
        await Assert.ThrowsAsync<ArgumentException>(() => pool.Release_Async("text"));
    }

    [Fact]
    public void A_failing_recycle_leaves_the_object_handed_out()
    {
        var config = Configs.Journaled(_journal);
        // The recycle callback runs before the object changes sides, so its exception must leave
        // the object counted as active and not idle.
        config.RecycleFunc_Sync = _ => throw new InvalidOperationException("recycle");
        var pool = NewPool(config);
        var obj = pool.Get_Sync();

        Assert.Throws<InvalidOperationException>(() => pool.Release_Sync(obj));

        Assert.True(pool.IsObjectInActivePool(obj));
        Assert.Equal(0, pool.GetIdleCount());
    }

    [Fact]
    public async Task The_awaitable_get_and_release_raise_the_events_of_the_synchronous_ones()
    {
        var pool = NewPool();

        var obj = await pool.Get_Async();
        await pool.Release_Async(obj);
        Assert.Same(obj, await pool.Get_Async());

        // The second get reuses the object, so activation and the acquired event repeat without
        // another "created1".
        Assert.Equal(["created1", "activate1", "acquired1", "recycle1", "released1", "activate1", "acquired1"], _journal);
    }

    [Fact]
    public async Task A_failing_awaitable_recycle_leaves_the_object_handed_out_and_the_error_reaches_the_caller()
    {
        var config = Configs.Journaled(_journal);
        config.RecycleFunc_Async = (_, _) => Task.FromException(new InvalidOperationException("recycle"));
        var pool = NewPool(config);
        var obj = pool.Get_Sync();

        // The recycle error arrives as it was thrown, whereas a failed activation is wrapped in a
        // new exception.
        Assert.Equal("recycle", (await Assert.ThrowsAsync<InvalidOperationException>(() => pool.Release_Async(obj))).Message);

        Assert.True(pool.IsObjectInActivePool(obj));
        Assert.Equal(0, pool.GetIdleCount());
    }

    [Fact]
    public async Task The_awaitable_range_operations_started_off_the_main_thread_run_their_steps_on_it()
    {
        var config = Configs.Journaled(_journal);
        var onMain = new List<bool>();
        config.ActivationFunc_Sync = _ => onMain.Add(MainThread.IsCurrent);
        config.RecycleFunc_Sync = _ => onMain.Add(MainThread.IsCurrent);
        var pool = NewPool(config);

        // The call starts on a pool thread, while its callbacks need the main thread, which this
        // test must keep stepping. Awaiting first would stop the stepping that the work waits for.
        var get = Task.Run(() => pool.GetRange_Async(2));
        StepUntil(() => get.IsCompleted, what: "the range get");
        // The task is already complete, so the await continues at once and the test stays on its
        // thread for the stepping below.
        var taken = await get;
        var release = Task.Run(() => pool.ReleaseRange_Async([.. taken]));
        StepUntil(() => release.IsCompleted, what: "the range release");
        await release;

        // Two activations and two recycles give four entries.
        Assert.Equal([true, true, true, true], onMain);
        Assert.Equal((0, 2), (pool.GetActiveCount(), pool.GetIdleCount()));
    }

    [Fact]
    public void A_second_release_while_an_awaitable_recycle_waits_is_refused_so_the_object_is_queued_once()
    {
        var config = Configs.Journaled(_journal);
        // The recycle lasts until the next frame, which leaves a gap for the second release to
        // arrive before the first is done.
        config.RecycleFunc_Async = (_, token) => Kiln.Tasks.GameTask.NextFrame(token);
        var pool = NewPool(config);
        var obj = pool.Get_Sync();

        var first = pool.Release_Async(obj);
        var second = pool.Release_Async(obj);
        StepUntil(() => first.IsCompleted && second.IsCompleted, 10);

        Assert.Equal(["ReleaseInternal_Async 尝试释放非活跃对象: Plain1"], Logs.Texts(LogLevel.Info));
        // One idle entry, not two: a doubled entry could later hand the same object to two
        // callers.
        Assert.Equal((0, 1), (pool.GetActiveCount(), pool.GetIdleCount()));
    }

    [Fact]
    public void Membership_follows_the_element_type_s_own_equality()
    {
        var config = new ObjectPoolConfig<Tag> { CreationFunc_Sync = () => new Tag("a") };
        var pool = new Com_ObjectPool<Tag>(config, "Tag/default", _root);
        pool.Get_Sync();

        // Tag is a record, so another instance with the same name counts as the one handed out,
        // and releasing that copy returns the pool's object.
        Assert.True(pool.IsObjectInActivePool(new Tag("a")));
        pool.Release_Sync(new Tag("a"));
        Assert.Equal(1, pool.GetIdleCount());
    }

    public sealed record Tag(string Name);

    [Fact]
    public void Membership_follows_an_equality_that_a_subtype_brings_in_both_collections()
    {
        // The element type Shape compares by identity but the instances are Circles, so a
        // comparison chosen from the element type alone would miss the override.
        var config = new ObjectPoolConfig<Shape> { CreationFunc_Sync = () => new Circle(1) };
        var pool = new Com_ObjectPool<Shape>(config, "Shape/default", _root);
        pool.Get_Sync();
        Assert.True(pool.IsObjectInActivePool(new Circle(1)));
        Assert.False(pool.IsObjectInActivePool(new Circle(2)));

        // Releases an equal copy, not the instance the pool made; it must be found among the
        // active objects and then, as equal, among the idle ones.
        pool.Release_Sync(new Circle(1));

        Assert.Empty(Logs.Texts(LogLevel.Info));
        Assert.Equal((0, 1), (pool.GetActiveCount(), pool.GetIdleCount()));
        Assert.False(pool.IsObjectInActivePool(new Circle(1)));
        Assert.True(pool.IsObjectInPool(new Circle(1)));
        Assert.False(pool.IsObjectInPool(new Shape()));
    }

    /// <summary>An open type that keeps identity, and a subtype with value equality.</summary>
    public class Shape;

    public sealed class Circle(int radius) : Shape
    {
        public int Radius { get; } = radius;

        public override bool Equals(object? obj) => obj is Circle other && other.Radius == Radius;

        /// <summary>
        /// Equal circles must share a hash code, or a hashed lookup would miss them.
        /// </summary>
        public override int GetHashCode() => Radius;
    }

    [Fact]
    public void A_failed_activation_destroys_the_object_and_keeps_the_cause_attached()
    {
        var cause = new InvalidOperationException("no");
        var config = Configs.Journaled(_journal);
        config.ActivationFunc_Sync = _ => throw cause;
        var pool = NewPool(config);

        var error = Assert.Throws<InvalidOperationException>(() => pool.Get_Sync());

        Assert.Equal("GetInternal 激活对象失败 -- 已销毁对象 -- Plain", error.Message);
        Assert.Same(cause, error.InnerException);
        // The destroy callback runs, but there is neither an "acquired1" nor a "destroyed1", so
        // neither event is raised for an object that failed to activate.
        Assert.Equal(["created1", "destroy1"], _journal);
        Assert.Equal(0, pool.GetTotalCount());
    }

    [Fact]
    public async Task A_failed_awaitable_activation_destroys_the_object_without_the_token()
    {
        // Even a cancellation is wrapped in InvalidOperationException, with the original kept as
        // the inner exception.
        var cause = new OperationCanceledException("cancelled");
        // Starts as a token that can be cancelled, so the check below passes only if the destroy
        // callback ran and was given one that cannot.
        CancellationToken destroyToken = new(true);
        var config = Configs.Journaled(_journal);
        config.ActivationFunc_Async = (_, _) => Task.FromException(cause);
        config.DestroyFunc_Async = (p, token) => { destroyToken = token; _journal.Add("adestroy" + p.Id); return Task.CompletedTask; };
        var pool = NewPool(config);
        pool.Release_Sync(pool.Get_Sync()); // an idle object for the awaitable get to take
        _journal.Clear();
        using var source = new CancellationTokenSource();

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => pool.Get_Async(source.Token));

        Assert.Equal("GetInternalAsync 激活对象失败 -- 已销毁对象 -- Plain", error.Message);
        Assert.Same(cause, error.InnerException);
        Assert.Equal(["adestroy1"], _journal);
        Assert.False(destroyToken.CanBeCanceled);
        Assert.Equal(0, pool.GetTotalCount());
    }

    [Fact]
    public void Clear_destroys_the_handed_out_objects_and_forgets_the_idle_ones_where_they_are()
    {
        var nodes = new ObjectPoolConfig<SceneNode> { CreationFunc_Sync = () => new SceneNode("element") };
        var destroyed = new List<SceneNode>();
        nodes.DestroyFunc_Sync = destroyed.Add;
        var pool = new Com_ObjectPool<SceneNode>(nodes, "SceneNode/default", _root);
        var events = 0;
        pool.OnObjectDestroyed += _ => events++;
        var taken = pool.GetRange_Sync(5);
        // The first two of the five stay handed out and the other three become idle.
        pool.ReleaseRange_Sync(taken.Skip(2).ToList());

        pool.Clear_Sync();

        Assert.Equal(taken.Take(2), destroyed);
        Assert.Equal(2, events);
        Assert.Equal((0, 0, 0), (pool.GetActiveCount(), pool.GetIdleCount(), pool.GetTotalCount()));
        var poolNode = Assert.Single(_root.Transform.Children).Node;
        // The three idle nodes are neither destroyed nor moved: they remain under the pool's node
        // although the pool no longer counts them.
        Assert.Equal(taken.Skip(2), poolNode.Transform.Children.Select(c => c.Node));
        // A cleared pool can still be used and creates anew.
        Assert.NotNull(pool.Get_Sync());
    }

    [Fact]
    public void A_clear_that_fails_part_way_destroys_nothing_twice_when_run_again()
    {
        var config = Configs.Journaled(_journal);
        var failOnce = true;
        config.DestroyFunc_Sync = p =>
        {
            // Only the first attempt on object 2 fails, so the second clear can finish.
            if (p.Id == 2 && failOnce) { failOnce = false; throw new InvalidOperationException("destroy"); }
            _journal.Add("destroy" + p.Id);
        };
        var pool = NewPool(config);
        pool.GetRange_Sync(3);
        // Objects 1 to 3 are handed out, so this get creates object 4, which then lies idle.
        pool.Release_Sync(pool.Get_Sync());
        _journal.Clear();

        Assert.Throws<InvalidOperationException>(() => pool.Clear_Sync());
        // Object 1 has left the pool, while 2, whose destroy failed, and 3 are still active. The
        // idle object is untouched because the clear never got that far.
        Assert.Equal(2, pool.GetActiveCount());
        Assert.Equal(1, pool.GetIdleCount());
        pool.Clear_Sync();

        Assert.Equal(["destroy1", "destroyed1", "destroy2", "destroyed2", "destroy3", "destroyed3"], _journal);
        Assert.Equal(0, pool.GetTotalCount());
    }

    [Fact]
    public async Task The_awaitable_clear_started_off_the_main_thread_runs_its_steps_on_it()
    {
        var config = Configs.Journaled(_journal);
        var onMain = new List<bool>();
        config.DestroyFunc_Async = (_, _) => { onMain.Add(MainThread.IsCurrent); return Task.CompletedTask; };
        var pool = NewPool(config);
        pool.GetRange_Sync(2);

        // As with the range calls, the clear starts on a pool thread and its two destroy callbacks
        // must still run on the main thread.
        var clear = Task.Run(() => pool.Clear_Async());
        StepUntil(() => clear.IsCompleted, what: "the clear");

        await clear;
        Assert.Equal([true, true], onMain);
        Assert.Equal(0, pool.GetTotalCount());
    }

    [Fact]
    public async Task The_awaitable_clear_destroys_and_reports_the_handed_out_objects_and_forgets_the_idle_ones()
    {
        var config = Configs.Journaled(_journal);
        config.DestroyFunc_Async = (p, _) => { _journal.Add("adestroy" + p.Id); return Task.CompletedTask; };
        var pool = NewPool(config);
        var taken = pool.GetRange_Sync(3);
        pool.Release_Sync(taken[2]);
        _journal.Clear();

        var clear = pool.Clear_Async();
        StepUntil(() => clear.IsCompleted, what: "the clear");
        await clear;

        Assert.Equal(["adestroy1", "destroyed1", "adestroy2", "destroyed2"], _journal);
        Assert.Equal((0, 0, 0), (pool.GetActiveCount(), pool.GetIdleCount(), pool.GetTotalCount()));
        Assert.False(pool.IsObjectInPool(taken[2]));
        // Object 3 was idle and is forgotten, not destroyed, so the next get creates a fourth
        // instead of reusing it.
        Assert.Equal(4, pool.Get_Sync().Id);
    }

    [Fact]
    public async Task An_instance_of_a_subclass_that_brings_the_callbacks_gets_them_in_every_step()
    {
        // Creature itself has no callbacks, so the pool must look for IPoolable on each instance,
        // not on the element type.
        var config = new ObjectPoolConfig<Creature> { CreationFunc_Sync = () => new PoolableCreature(_journal) };
        var pool = new Com_ObjectPool<Creature>(config, "Creature/default", _root);

        pool.Release_Sync(pool.Get_Sync());
        var reused = await pool.Get_Async();
        await pool.Release_Async(reused);
        await pool.Get_Async();
        await pool.Clear_Async();
        pool.Get_Sync();
        pool.Clear_Sync();

        // The awaitable calls reach the same callbacks as the synchronous ones. The first destroy
        // comes from Clear_Async, after which a new object is created and destroyed by Clear_Sync.
        Assert.Equal(["cb:create", "cb:activate", "cb:release", "cb:activate", "cb:release", "cb:activate", "cb:destroy",
                      "cb:create", "cb:activate", "cb:destroy"], _journal);
    }

    /// <summary>An element type without the callbacks, open to subclasses that bring them.</summary>
    public class Creature;

    public sealed class PoolableCreature(List<string> journal) : Creature, IPoolable
    {
        public bool IsSceneObject { get; set; }
        public void Create_Sync() => journal.Add("cb:create");
        public void Activate_Sync() => journal.Add("cb:activate");
        public void OnRelease_Sync() => journal.Add("cb:release");
        public void OnDestroy_Sync() => journal.Add("cb:destroy");
    }

    [Fact]
    public void A_failing_synchronous_range_get_gives_back_what_it_got_and_rethrows_the_error()
    {
        var cause = new InvalidOperationException("third");
        var config = Configs.Journaled(_journal);
        var made = 0;
        // Creations 1 and 2 succeed and the third throws, so two objects are already handed out
        // when the range fails.
        config.CreationFunc_Sync = () => ++made == 3 ? throw cause : new Plain(made);
        var pool = NewPool(config);

        var error = Assert.Throws<InvalidOperationException>(() => pool.GetRange_Sync(5));

        // The synchronous form rethrows the very same exception, while the awaitable form wraps
        // it.
        Assert.Same(cause, error);
        Assert.Equal((0, 2), (pool.GetActiveCount(), pool.GetIdleCount()));
        Assert.Contains("released1", _journal);
        Assert.Contains("released2", _journal);
    }

    [Fact]
    public async Task A_failing_awaitable_range_get_gives_back_what_it_got_and_reports_its_own_error()
    {
        var cause = new InvalidOperationException("third");
        var config = Configs.Journaled(_journal);
        var made = 0;
        config.CreationFuncAsync = _ => ++made == 3 ? Task.FromException<Plain>(cause) : Task.FromResult(new Plain(made));
        var pool = NewPool(config);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => pool.GetRange_Async(5));

        Assert.Equal("GetRangeAsync 批量获取对象失败 -- Plain", error.Message);
        Assert.Same(cause, error.InnerException);
        // Objects go back in the order they were got, each with its released event.
        Assert.Equal(["released1", "released2"], _journal.Where(j => j.StartsWith("released")));
        Assert.Equal((0, 2), (pool.GetActiveCount(), pool.GetIdleCount()));
    }

    [Fact]
    public async Task A_cancelled_awaitable_range_get_rolls_back_without_the_cancelled_token()
    {
        using var source = new CancellationTokenSource();
        var recycleTokens = new List<CancellationToken>();
        var config = Configs.Journaled(_journal);
        config.ActivationFunc_Async = async (p, token) =>
        {
            // Cancels during the activation of object 2 without throwing, so the range has two
            // objects to give back when it sees the cancellation.
            if (p.Id == 2) source.Cancel();
            await Task.CompletedTask;
        };
        config.RecycleFunc_Async = (_, token) =>
        {
            // Would throw if the rollback passed on the cancelled token, so two recorded tokens
            // prove that it used another.
            token.ThrowIfCancellationRequested();
            recycleTokens.Add(token);
            return Task.CompletedTask;
        };
        var pool = NewPool(config);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => pool.GetRange_Async(5, source.Token));

        Assert.Equal("GetRangeAsync 批量获取对象失败 -- Plain", error.Message);
        Assert.IsAssignableFrom<OperationCanceledException>(error.InnerException);
        Assert.Equal(2, recycleTokens.Count);
        Assert.Equal((0, 2), (pool.GetActiveCount(), pool.GetIdleCount()));
    }

    [Fact]
    public async Task Range_operations_handle_zero_negative_and_missing_input()
    {
        var pool = NewPool();
        // Zero gives an empty result, a negative count throws, and releasing null does nothing. No
        // object is created in any of these cases.
        Assert.Empty(pool.GetRange_Sync(0));
        Assert.Empty(await pool.GetRange_Async(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetRange_Sync(-1));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => pool.GetRange_Async(-1));
        pool.ReleaseRange_Sync(null);
        await pool.ReleaseRange_Async(null);
        Assert.Equal(0, pool.GetTotalCount());
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_synchronous_prewarm_completes_inside_the_constructor_and_parks_the_objects()
    {
        var config = new ObjectPoolConfig<SceneNode> { CreationFunc_Sync = () => new SceneNode("element"), PrewarmCount = 5 };

        var pool = new Com_ObjectPool<SceneNode>(config, "SceneNode/default", _root);

        Assert.Equal(5, pool.GetIdleCount());
        Assert.Equal(0, pool.GetActiveCount());
        // Prewarming goes through the awaitable creation path. With only a synchronous function
        // set it falls back and warns once per object, and as nothing waits, all five exist when
        // the constructor returns.
        Assert.Equal(Enumerable.Repeat("[Create_Async<SceneNode>] 没有挂载异步创建函数，但是异步流程，回退到调用同步创建函数，但是可能影响异步性能", 5),
            Logs.Texts(LogLevel.Warning));
        var poolNode = Assert.Single(_root.Transform.Children).Node;
        Assert.Equal("SceneNode/default", poolNode.Name);
        Assert.Equal(5, poolNode.Transform.ChildCount);
    }

    [Fact]
    public void An_awaitable_prewarm_goes_on_over_frames_and_reads_the_count_anew()
    {
        var config = new ObjectPoolConfig<Plain>
        {
            CreationFuncAsync = async token => { await Kiln.Tasks.GameTask.NextFrame(token); return new Plain(); },
            PrewarmCount = 2,
        };
        var pool = new Com_ObjectPool<Plain>(config, "Plain/default", _root);
        // Each creation waits a frame, so the constructor returns before any object is ready.
        Assert.Equal(0, pool.GetIdleCount());

        // The prewarm is already under way with a count of 2; ending with 3 shows that it reads
        // the config again as it goes.
        config.PrewarmCount = 3;
        Step(10);

        Assert.Equal(3, pool.GetIdleCount());
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void An_empty_idle_entry_is_dropped_by_the_get_which_creates_anew()
    {
        var made = 0;
        // The first call, made by the prewarm, returns null and leaves made at 1. The next call
        // raises it to 2 and returns Plain 2.
        var config = new ObjectPoolConfig<Plain> { CreationFunc_Sync = () => made++ == 0 ? null! : new Plain(made), PrewarmCount = 1 };
        var pool = new Com_ObjectPool<Plain>(config, "Plain/default", _root);
        Assert.True(pool.IsObjectInPool(null));

        var obj = pool.Get_Sync();

        Assert.Equal(2, obj.Id);
        // The null entry is gone from the idle side and was never counted as handed out.
        Assert.Equal((1, 0), (pool.GetActiveCount(), pool.GetIdleCount()));
    }

    [Fact]
    public void A_part_element_is_parked_through_the_node_that_carries_it()
    {
        var config = new ObjectPoolConfig<Marker> { CreationFunc_Sync = () => new SceneNode("carrier").AddPart<Marker>() };
        var pool = new Com_ObjectPool<Marker>(config, "Marker/default", _root);
        var part = pool.Get_Sync();
        Assert.Null(part.Node.Parent); // a get does not move it

        pool.Release_Sync(part);

        // A part has no place in the scene tree of its own, so its node is moved under the pool's
        // node.
        Assert.Equal("Marker/default", part.Node.Parent?.Name);
    }

    [Fact]
    public void Parts_pooled_through_an_interface_type_are_parked_as_well()
    {
        // IPoolable says nothing about parts, so the pool must recognise the created instance as
        // one to find its node.
        var config = new ObjectPoolConfig<IPoolable> { CreationFunc_Sync = () => new SceneNode("carrier").AddPart<PoolablePart>() };
        var pool = new Com_ObjectPool<IPoolable>(config, "IPoolable/default", _root);
        var part = (PoolablePart)pool.Get_Sync();

        pool.Release_Sync(part);

        Assert.Equal("IPoolable/default", part.Node.Parent?.Name);
    }

    public sealed class PoolablePart : Part, IPoolable
    {
        public bool IsSceneObject { get; set; }
        public void Create_Sync() { }
        public void Activate_Sync() { }
        public void OnRelease_Sync() { }
        public void OnDestroy_Sync() { }
    }

    /// <summary>
    /// The first value selects what is broken and the second is the expected ParamName. A destroyed
    /// root is reported just like a null one.
    /// </summary>
    public static TheoryData<string, string> BadConstructions => new()
    {
        { "config", "config" },
        { "name", "poolName" },
        { "root", "poolRoot" },
        { "destroyed-root", "poolRoot" },
        { "capacity", "config.MaxCapacity" },
    };

    [Theory]
    [MemberData(nameof(BadConstructions))]
    public void Bad_arguments_fail_before_the_pool_creates_its_scene_object(string fault, string parameter)
    {
        var config = new ObjectPoolConfig<Plain> { MaxCapacity = fault == "capacity" ? -1 : 100 };
        var root = fault == "root" ? null : _root;
        if (fault == "destroyed-root") EngineObject.Destroy(_root);
        // Counted before the constructor call, so a node left at the top of the scene by a failed
        // construction would show; the last check covers one left under the root.
        var before = Scenes.Active!.Roots.Count;

        var error = Assert.ThrowsAny<ArgumentException>(() => new Com_ObjectPool<Plain>(
            fault == "config" ? null! : config, fault == "name" ? null! : "x", root!));

        Assert.Equal(parameter, error.ParamName);
        Assert.Equal(before, Scenes.Active!.Roots.Count);
        Assert.Equal(0, _root.Transform.ChildCount);
    }

    public sealed class Marker : Part;
}
