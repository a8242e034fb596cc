/*
 * Pins down which components get their update call in a frame, and in what order, while entities
 * change during the walk. An EntityMono holds an inner entity with components, and a
 * ComponentAdapter on the same node gets them called. The test components write their label to one
 * shared list and can run an action once from inside their update, which is how a change lands in
 * the middle of a frame. Most tests settle for three frames, step one or two more and compare the
 * list.
 */
using ComponentSystem;
using Kiln.Engine;
using Kiln.Testing;

namespace ComponentFramework.Tests;

/// <summary>
/// What the per-frame driver keeps while it caches what it walks: the order of calls across entities and other
/// parts, and when changes made during a frame take effect.
/// </summary>
public sealed class AdapterFrameTests : EngineTest
{
    /// <summary>
    /// Filled by the components and markers of one test; xUnit makes a new instance of the class
    /// for each test, so it starts empty.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// Adds no adapter, so nothing is called yet; a test adds the adapter itself and thereby
    /// decides the entity's place in the order.
    /// </summary>
    private EntityMono NewEntity(string name, params Type[] components)
    {
        var mono = new SceneNode(name).AddPart<EntityMono>();
        foreach (var t in components) Add(mono, t);
        return mono;
    }

    /// <summary>
    /// The type must derive from Logged or the cast fails. The label joins entity and type, so X on
    /// entity p logs "p.X".
    /// </summary>
    private Logged Add(EntityMono mono, Type type)
    {
        var c = (Logged)mono.entityPlain.AddComponent(type);
        c.Calls = _calls;
        c.Label = $"{mono.Name}.{type.Name}";
        return c;
    }

    /// <summary>Runs a few frames so the walk is in its steady state, where it is cached, and forgets their calls.</summary>
    private void Settle()
    {
        Step(3);
        _calls.Clear();
    }

    [Fact]
    public void Calls_follow_the_order_in_which_adapters_and_other_parts_were_added()
    {
        var a = NewEntity("a", typeof(X), typeof(Y));
        var b = NewEntity("b", typeof(X));
        var c = NewEntity("c", typeof(Y), typeof(X));
        // The adapters are added in another order than the entities were made: c, then the marker,
        // then a and b. The expected order follows the adapters, and within an entity the order in
        // which its components were added.
        c.Node.AddPart<ComponentAdapter>();
        new SceneNode("plain").AddPart<Marker>().Calls = _calls;
        // An entity without components has a place in the walk but logs nothing.
        NewEntity("empty").Node.AddPart<ComponentAdapter>();
        a.Node.AddPart<ComponentAdapter>();
        b.Node.AddPart<ComponentAdapter>();
        Step(3);
        string[] frame = ["c.Y", "c.X", "marker", "a.X", "a.Y", "b.X"];
        // No settling here: the first frame, before anything is cached, must give the same order
        // as the later ones.
        Assert.Equal(frame.Concat(frame).Concat(frame), _calls);
    }

    [Fact]
    public void Unrelated_parts_coming_and_going_leave_the_driver_s_change_number_alone()
    {
        var a = NewEntity("a", typeof(X));
        var adapter = a.Node.AddPart<ComponentAdapter>();
        Settle();
        // Taken after settling, so that adding the adapter is not counted as a change.
        var before = Part.StateChanges;
        // A game's bullets and effects: parts of other types made, started, disabled and destroyed every frame.
        var marker = new SceneNode("effect").AddPart<Marker>();
        marker.Calls = _calls;
        Step(1);
        marker.Enabled = false;
        EngineObject.Destroy(marker.Node);
        Step(1);
        Assert.Equal(before, Part.StateChanges);

        // The counterpart: a change to an adapter does move the number, so the equality above is
        // not simply a counter that never changes.
        adapter.Enabled = false;
        Assert.NotEqual(before, Part.StateChanges);
    }

    [Fact]
    public void Components_added_or_removed_during_a_frame_take_effect_at_each_entity_s_next_turn()
    {
        var p = NewEntity("p", typeof(X));
        var q = NewEntity("q", typeof(X), typeof(Y));
        p.Node.AddPart<ComponentAdapter>();
        q.Node.AddPart<ComponentAdapter>();
        var pX = p.entityPlain.GetComponent<X>()!;
        var qX = q.entityPlain.GetComponent<X>()!;
        Settle();
        // Before q's turn: q loses Y and gains Z, both seen in this frame.
        pX.Once = () =>
        {
            q.RemoveComponentPlain<Y>();
            Add(q, typeof(Z));
        };
        // During q's own walk: its Y is back only next frame; p, already walked, gains Y next frame too.
        qX.Once = () =>
        {
            Add(q, typeof(Y));
            Add(p, typeof(Y));
        };
        Step();
        Assert.Equal(["p.X", "q.X", "q.Z"], _calls);
        _calls.Clear();
        Step();
        // Y was added to q again after Z, so it now runs last there.
        Assert.Equal(["p.X", "p.Y", "q.X", "q.Z", "q.Y"], _calls);
    }

    [Fact]
    public void A_component_removed_from_its_own_entity_mid_walk_is_still_called_in_that_frame()
    {
        var p = NewEntity("p", typeof(X), typeof(Y), typeof(Z));
        p.Node.AddPart<ComponentAdapter>();
        // A second adapter follows p in the walk; its entity has no components and so adds nothing
        // to the list.
        new SceneNode("next").AddPart<EntityMono>().Node.AddPart<ComponentAdapter>();
        Settle();
        p.entityPlain.GetComponent<X>()!.Once = () => p.RemoveComponentPlain<Z>();
        Step();
        Step();
        // The first three calls are the frame of the removal, where p's walk still includes Z; the
        // last two are the next frame without it.
        Assert.Equal(["p.X", "p.Y", "p.Z", "p.X", "p.Y"], _calls);
    }

    /// <summary>
    /// The texts are keys for the switch in the test below, so a new row needs a matching case
    /// there; an unknown key throws.
    /// </summary>
    public static TheoryData<string, bool> StopsOfALaterEntity => new()
    {
        // What p's component does to q before q's turn, and whether q comes back after undoing it.
        { "deactivate node", true },
        { "deactivate parent", true },
        { "disable adapter", true },
        { "destroy node", false },
        { "destroy entity part", false },
        { "destroy adapter", false },
        { "dispose inner entity", false },
    };

    [Theory]
    [MemberData(nameof(StopsOfALaterEntity))]
    public void A_later_entity_stopped_during_the_walk_is_skipped_from_that_frame_on(string stop, bool undoable)
    {
        var p = NewEntity("p", typeof(X));
        var q = NewEntity("q", typeof(X), typeof(Y));
        var parent = new SceneNode("parent");
        // Gives q a parent of its own, so that one case can switch q off from above without
        // touching q's node.
        q.Node.SetParent(parent);
        p.Node.AddPart<ComponentAdapter>();
        var adapter = q.Node.AddPart<ComponentAdapter>();
        Settle();
        // Replaced from inside the cases that can be undone, when p's component runs; for the
        // others it stays empty and calling it does nothing.
        Action undo = () => { };
        p.entityPlain.GetComponent<X>()!.Once = stop switch
        {
            "deactivate node" => () => { q.Node.SetActive(false); undo = () => q.Node.SetActive(true); },
            "deactivate parent" => () => { parent.SetActive(false); undo = () => parent.SetActive(true); },
            "disable adapter" => () => { adapter.Enabled = false; undo = () => adapter.Enabled = true; },
            "destroy node" => () => EngineObject.Destroy(q.Node),
            "destroy entity part" => () => EngineObject.Destroy(q),
            "destroy adapter" => () => EngineObject.Destroy(adapter),
            "dispose inner entity" => () => q.DisposePlainEntity(),
            _ => throw new ArgumentOutOfRangeException(nameof(stop)),
        };
        Step(2);
        // Both frames show p alone, so q was skipped already in the frame in which it was stopped.
        Assert.Equal(["p.X", "p.X"], _calls);
        _calls.Clear();
        undo();
        Step();
        // Undoing brings q back with both components in their old order and place.
        Assert.Equal(undoable ? ["p.X", "q.X", "q.Y"] : ["p.X"], _calls);
    }

    [Fact]
    public void An_entity_whose_own_node_is_destroyed_mid_walk_finishes_its_walk_and_is_skipped_afterwards()
    {
        var p = NewEntity("p", typeof(X), typeof(Y));
        var q = NewEntity("q", typeof(X));
        p.Node.AddPart<ComponentAdapter>();
        q.Node.AddPart<ComponentAdapter>();
        Settle();
        p.entityPlain.GetComponent<X>()!.Once = () => EngineObject.Destroy(p.Node);
        Step(2);
        // p.Y still runs after p's node was destroyed, since p's own turn had begun; the second
        // frame has only q.
        Assert.Equal(["p.X", "p.Y", "q.X", "q.X"], _calls);
    }

    [Fact]
    public void An_entity_part_destroyed_without_disposing_its_inner_entity_is_no_longer_walked()
    {
        var p = NewEntity("p", typeof(X));
        // This part leaves its inner entity undisposed when destroyed, so the walk has to notice
        // the dead part itself and cannot rely on the inner entity's state.
        var q = new SceneNode("q").AddPart<KeepingEntity>();
        Add(q, typeof(X));
        p.Node.AddPart<ComponentAdapter>();
        q.Node.AddPart<ComponentAdapter>();
        Settle();
        p.entityPlain.GetComponent<X>()!.Once = () => EngineObject.Destroy(q);
        Step(2);
        Assert.Equal(["p.X", "p.X"], _calls);
        // Confirms the premise: the inner entity is still intact, so its disposal cannot be why q
        // was skipped.
        Assert.False(q.entityPlain.IsDisposed());
    }

    /// <summary>Keeps its inner entity when destroyed (an override that leaves out the base clean-up).</summary>
    private sealed class KeepingEntity : EntityMono
    {
        protected override void OnDestroy() { }
    }

    [Fact]
    public void A_replaced_inner_entity_is_walked_from_the_entity_s_next_turn()
    {
        var p = NewEntity("p", typeof(X));
        var q = NewEntity("q", typeof(X));
        p.Node.AddPart<ComponentAdapter>();
        q.Node.AddPart<ComponentAdapter>();
        Settle();
        p.entityPlain.GetComponent<X>()!.Once = () =>
        {
            // Puts a new inner entity in place of the one holding X. q's turn comes after p's, so
            // Y runs in this same frame and the old X no longer does.
            q.AddPlainEntity<EntityPlain>();
            Add(q, typeof(Y));
        };
        Step(2);
        Assert.Equal(["p.X", "q.Y", "p.X", "q.Y"], _calls);
    }

    [Fact]
    public void A_disabled_adapter_calls_nothing_until_enabled_again()
    {
        var p = NewEntity("p", typeof(X));
        var adapter = p.Node.AddPart<ComponentAdapter>();
        var q = NewEntity("q", typeof(X));
        q.Node.AddPart<ComponentAdapter>();
        Settle();
        adapter.Enabled = false;
        // Added while the adapter is off; it must be found when the adapter is enabled again, not
        // only on changes made while it runs.
        Add(p, typeof(Y));
        Step(2);
        adapter.Enabled = true;
        Step(2);
        // The first two entries are the disabled frames. Afterwards p is back ahead of q, so
        // disabling did not cost it its place.
        Assert.Equal(["q.X", "q.X", "p.X", "p.Y", "q.X", "p.X", "p.Y", "q.X"], _calls);
    }

    [Fact]
    public void A_failing_component_ends_its_entity_s_walk_every_frame_and_the_next_entities_still_run()
    {
        var p = NewEntity("p", typeof(X), typeof(Y));
        var q = NewEntity("q", typeof(X));
        p.Node.AddPart<ComponentAdapter>();
        q.Node.AddPart<ComponentAdapter>();
        p.entityPlain.GetComponent<X>()!.Fails = true;
        Settle();
        Step(2);
        // The exception keeps p.Y from running in p's turn but does not reach q.
        Assert.Equal(["p.X", "q.X", "p.X", "q.X"], _calls);
        // Settle clears the calls but not the log, so its three frames count too: 3 + 2 = 5
        // errors.
        Assert.Equal(5, Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("update failed")));
    }

    /// <summary>
    /// Base of the test components: it records its calls and can change the scene or fail from
    /// inside an update.
    /// </summary>
    public abstract class Logged : ComponentWithId, IUpdatable
    {
        public List<string> Calls = new();
        public string Label = "";
        /// <summary>
        /// Runs during the next update only; a test sets it after settling so that it fires in the
        /// first frame that is checked.
        /// </summary>
        public Action? Once;
        public bool Fails;

        /// <summary>
        /// The call is logged before anything can throw. Once is cleared before it is invoked, so
        /// the action does not repeat and may set a new one for the next update.
        /// </summary>
        public void OnUpdate(float deltaTime)
        {
            Calls.Add(Label);
            var once = Once;
            Once = null;
            once?.Invoke();
            if (Fails) throw new InvalidOperationException("update failed");
        }
    }

    /// <summary>
    /// Separate types, because the tests add, fetch and remove components by type.
    /// </summary>
    public sealed class X : Logged;
    public sealed class Y : Logged;
    public sealed class Z : Logged;

    /// <summary>
    /// A part with an update of its own and no entity, used to see how other parts mix with the
    /// adapters.
    /// </summary>
    private sealed class Marker : Part
    {
        public List<string> Calls = new();
        protected override void Update() => Calls.Add("marker");
    }
}
