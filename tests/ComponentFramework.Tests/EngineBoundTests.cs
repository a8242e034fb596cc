/*
 * Covers the link between scene nodes and plain entities, plus the helpers that build, pool and
 * destroy components. An EntityMono part creates its inner entity on first read of entityPlain,
 * forwards state operations and components to it, and takes it down with the node. A
 * ComponentAdapter on the same node drives the updatable components when the test calls Step.
 * Tests that need a node start from NewMono, and the order of reads matters because merely reading
 * entityPlain creates the entity.
 */
using ComponentSystem;
using Kiln.Engine;
using Kiln.Testing;

namespace ComponentFramework.Tests;

public sealed class EngineBoundTests : EngineTest
{
    /// <summary>
    /// Returns the node as well, since some tests destroy it or add an adapter to it; the inner
    /// entity does not exist yet at this point.
    /// </summary>
    private static (SceneNode Node, EntityMono Mono) NewMono()
    {
        var node = new SceneNode("entity");
        return (node, node.AddPart<EntityMono>());
    }

    [Fact]
    public void Entity_plain_is_created_once_on_first_read_and_knows_its_owner()
    {
        var (_, mono) = NewMono();
        Assert.Equal(UniversalEnum.State.Init, mono.state);
        var inner = mono.entityPlain;
        Assert.Same(inner, mono.entityPlain);
        Assert.Equal(typeof(EntityPlain), inner.GetType());
        Assert.Same(mono, inner.EntityMono);
        Assert.Same(mono, inner.GetParentMono<EntityMono>());
    }

    [Fact]
    public void Add_plain_entity_replaces_the_inner_entity_without_disposing_it()
    {
        var (_, mono) = NewMono();
        var old = mono.entityPlain;
        var probe = mono.AddComponentPlain<Probe>();
        // The swap only redirects entityPlain: the old entity and the probe attached to it stay
        // alive, so whoever still holds them is responsible for disposing them.
        var replacement = mono.AddPlainEntity<SelfBuildingService>();
        Assert.Same(replacement, mono.entityPlain);
        Assert.False(old.IsDisposed());
        Assert.False(probe.IsDisposed());
    }

    [Fact]
    public void Operations_without_an_inner_entity_change_only_the_own_state()
    {
        var (_, mono) = NewMono();
        // No inner entity exists here, so there is nothing to forward to and only the mono's own
        // state moves.
        mono.Pause();
        Assert.Equal(UniversalEnum.State.Pause, mono.state);
        var inner = mono.entityPlain;
        // An entity created late starts at IsInited and does not inherit the Pause already set on
        // its owner.
        Assert.Equal(UniversalEnum.State.IsInited, inner.state);
        mono.Resume();
        Assert.Equal(UniversalEnum.State.Resume, inner.state);
    }

    [Fact]
    public void Destroying_the_node_disposes_the_inner_entity_and_components_exactly_once()
    {
        var (node, mono) = NewMono();
        var probe = mono.AddComponentPlain<Probe>();
        var inner = mono.entityPlain;
        EngineObject.Destroy(node);
        Assert.True(mono.IsDisposed());
        Assert.True(inner.IsDisposed());
        Assert.Equal(1, probe.Disposals);
        // Both calls come after the node's destruction has disposed everything; neither may reach
        // the probe again, so its count stays at 1.
        mono.Dispose();
        mono.Do_Destroy();
        Assert.Equal(1, probe.Disposals);
    }

    [Fact]
    public void Adapter_updates_only_updatable_components_with_the_scaled_frame_time()
    {
        var (node, mono) = NewMono();
        var ticker = mono.AddComponentPlain<Ticker>();
        // Passive does not implement IUpdatable, so its presence shows that the walk skips such
        // components instead of failing on them.
        mono.AddComponentPlain<Passive>();
        node.AddPart<ComponentAdapter>();
        Host.TimeScale = 0.5f;
        Step(0.1f);
        Step(0.2f);
        // Each delta is the step times the scale: 0.1 * 0.5 = 0.05 and 0.2 * 0.5 = 0.1. Rounding
        // to four places absorbs float error.
        Assert.Equal([0.05f, 0.1f], ticker.Deltas.Select(d => MathF.Round(d, 4)));
    }

    [Fact]
    public void Adapter_walks_a_snapshot_and_stops_the_frame_on_a_failure()
    {
        var (node, mono) = NewMono();
        var ticker = mono.AddComponentPlain<Ticker>();
        var failing = mono.AddComponentPlain<ThrowingTicker>();
        // The ticker was added first, so it ticks first and removes the failing component before
        // the walk gets to it.
        ticker.OnTick = () => mono.RemoveComponentPlain<ThrowingTicker>();
        node.AddPart<ComponentAdapter>();
        Step();
        // Removed during the walk, still called this frame: its failure ends the walk and is logged.
        Assert.Equal(1, failing.Calls);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("tick failed"));
        Step();
        Assert.Equal(1, failing.Calls);
        // The ticker ran in both frames, so one frame's failure does not stop later updates. Its
        // second tick also removes an absent component, which does nothing.
        Assert.Equal(2, ticker.Deltas.Count);
    }

    private sealed class ThrowingTicker : ComponentWithId, IUpdatable
    {
        public int Calls;

        public void OnUpdate(float deltaTime)
        {
            Calls++;
            throw new InvalidOperationException("tick failed");
        }
    }

    [Fact]
    public void Adapter_without_an_entity_removes_itself_silently()
    {
        var node = new SceneNode("bare");
        var adapter = node.AddPart<ComponentAdapter>();
        // The adapter is already destroyed when AddPart returns, so callers must not assume the
        // returned part is live.
        Assert.True(adapter.IsDestroyed);
        Assert.Null(node.GetPart<ComponentAdapter>());
        Step();
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Factory_sets_parent_and_id_after_construction()
    {
        var owner = new EntityPlain();
        var withParent = ComponentFactory.CreateWithParent<Probe>(owner);
        Assert.Null(withParent.ParentSeenInAwake);
        Assert.Same(owner, withParent.Parent);

        var withId = ComponentFactory.CreateWithId<Probe>(42);
        // The factory assigns 42 only after the constructor has run Awake, so the hook saw a
        // different id. Code in Awake that stores the id would keep the outdated one; the
        // constructor taking an id avoids this.
        Assert.NotEqual(42, withId.IdsSeenInAwake.Single());
        Assert.Equal(42, withId.InstanceId);

        Assert.Throws<InvalidCastException>(() => ComponentFactory.CreateWithParent(typeof(string), owner));
        var (_, mono) = NewMono();
        var byMono = ComponentFactory.CreateEntityPlainByMono<EntityPlain>(mono);
        Assert.Same(mono, byMono.EntityMono);
    }

    [Fact]
    public void Component_pool_is_first_in_first_out_per_type()
    {
        var pool = new ComponentObjectPool();
        var a = new Probe();
        var b = new Probe();
        pool.Recycle(a);
        pool.Recycle(b);
        Assert.Same(a, pool.Fetch<Probe>());
        Assert.Same(b, pool.Fetch(typeof(Probe)));
        // Both recycled probes have been handed out, so the empty pool constructs a new one, which
        // has been through the normal hooks.
        var fresh = pool.Fetch<Probe>();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
        Assert.Equal(UniversalEnum.State.IsInited, fresh.state);

        Assert.False(pool.HasComponent(typeof(Passive)));
        // Fetching is enough to make the pool know a type, even though no Passive was ever
        // recycled.
        pool.Fetch<Passive>();
        Assert.True(pool.HasComponent(typeof(Passive)));
    }

    [Fact]
    public void Destroy_system_runs_its_typed_step()
    {
        var system = new CountingDestroy();
        IDestroySystem untyped = system;
        Assert.Equal(typeof(Probe), untyped.Type());
        untyped.Run(new Probe());
        Assert.Equal(1, system.Count);
        // The untyped entry point casts its argument to the system's type, so a wrong object fails
        // before Destroy is reached.
        Assert.Throws<InvalidCastException>(() => untyped.Run("not a probe"));
    }

    private sealed class CountingDestroy : DestroySystem<Probe>
    {
        public int Count;
        public override void Destroy(Probe self) => Count++;
    }
}
