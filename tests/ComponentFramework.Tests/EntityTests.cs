/*
 * Specifies how an EntityPlain keeps its components: one per exact type, in order of addition,
 * with state operations and disposal passed on to each. The entity changes its own state first and
 * then forwards, which decides what remains after a component throws: an operation such as Pause
 * lets the exception out, while disposal logs it and carries on. Fixture components record or
 * provoke these cases, and the private Spy and Mutator act on their owner from inside Dispose.
 */
using ComponentSystem;
using Kiln.Engine;
using Kiln.Testing;

namespace ComponentFramework.Tests;

public sealed class EntityTests : EngineTest
{
    [Fact]
    public void A_second_component_of_one_type_throws_the_exact_message_and_constructs_nothing()
    {
        var e = new EntityPlain();
        var first = e.AddComponent<Probe>();
        var ex = Assert.Throws<InvalidOperationException>(() => e.AddComponent<Probe>());
        Assert.Equal($"AddComponent, component already exist, id: {e.InstanceId}, component: Probe", ex.Message);
        Assert.Same(first, e.GetComponent<Probe>());

        var ex2 = Assert.Throws<InvalidOperationException>(() => e.AddComponent(typeof(Probe)));
        Assert.Equal(ex.Message, ex2.Message);
        var loose = new Probe();
        var ex3 = Assert.Throws<InvalidOperationException>(() => e.AddComponent(loose));
        Assert.Equal(ex.Message, ex3.Message);
        // The duplicate check comes before the parent is set, so a rejected instance is left
        // unattached and can still be added elsewhere.
        Assert.Null(loose.Parent);
    }

    [Fact]
    public void Components_are_keyed_by_exact_type()
    {
        var e = new EntityPlain();
        e.AddComponent<Derived>();
        // Derived inherits from Probe, yet a lookup by the base type misses it; both can therefore
        // sit in one entity as two entries.
        Assert.False(e.HasComponent<Probe>());
        Assert.Null(e.GetComponent<Probe>());
        // Passing an instance asks about its runtime type; this new object was never added itself.
        Assert.True(e.HasComponent(new Derived()));
        e.AddComponent<Probe>();
        Assert.Equal(2, e.GetComponents().Length);
    }

    [Fact]
    public void Add_by_type_value_constructs_parents_and_rejects_bad_types()
    {
        var e = new EntityPlain();
        var c = e.AddComponent(typeof(Passive));
        Assert.IsType<Passive>(c);
        Assert.Same(e, c.Parent);
        Assert.Throws<InvalidCastException>(() => e.AddComponent(typeof(string)));
        // NoDefaultCtor is a component but has no parameterless constructor, so it fails
        // differently from string, which is no component at all.
        Assert.Throws<ArgumentException>(() => e.AddComponent(typeof(NoDefaultCtor)));
        // Only Passive is registered: neither failed call left an entry behind.
        Assert.Single(e.GetComponents());
    }

    [Fact]
    public void Remove_unregisters_before_it_disposes()
    {
        var e = new EntityPlain();
        var probe = e.AddComponent<Spy>();
        probe.Owner = e;
        e.RemoveComponent<Spy>();
        Assert.False(probe.SawItselfRegisteredWhileDisposing);
        Assert.True(probe.IsDisposed());
        // Removal does not clear Parent, so a non-null Parent is no proof that a component is
        // still registered.
        Assert.Same(e, probe.Parent);
        e.RemoveComponent<Spy>(); // absent: nothing happens
    }

    private sealed class Spy : ComponentWithId
    {
        public EntityPlain? Owner;
        /// <summary>
        /// Starts as true so that the test also fails if Dispose is never called.
        /// </summary>
        public bool SawItselfRegisteredWhileDisposing = true;

        public override void Dispose()
        {
            SawItselfRegisteredWhileDisposing = Owner!.HasComponent<Spy>();
            base.Dispose();
        }
    }

    [Fact]
    public void Get_components_returns_a_copy_in_order_of_addition()
    {
        var e = new EntityPlain();
        var a = e.AddComponent<Probe>();
        var b = e.AddComponent<Passive>();
        var c = e.AddComponent<Ticker>();
        e.RemoveComponent<Passive>();
        var d = e.AddComponent<Passive>();
        var snapshot = e.GetComponents();
        // Passive was removed and added again, so the new instance goes to the end: a, c, d rather
        // than its old place in the middle.
        Assert.Equal<Component>([a, c, d], snapshot);
        e.RemoveComponent<Probe>();
        Assert.Equal(3, snapshot.Length);
        Assert.NotSame(b, d);
    }

    /// <summary>
    /// ReStart is the one operation whose resulting state has a different name, Start.
    /// </summary>
    [Theory]
    [InlineData("ReStart", UniversalEnum.State.Start)]
    [InlineData("Stop", UniversalEnum.State.Stop)]
    [InlineData("Pause", UniversalEnum.State.Pause)]
    [InlineData("Resume", UniversalEnum.State.Resume)]
    [InlineData("Reset", UniversalEnum.State.Reset)]
    public void Fan_out_sets_the_state_forwards_once_and_skips_a_repeat(string operation, UniversalEnum.State target)
    {
        var e = new EntityPlain();
        var p = e.AddComponent<Probe>();
        Invoke(e, operation);
        Assert.Equal(target, e.state);
        Assert.Equal(target, p.state);

        // A repeat on the entity reaches no component...
        p.ForceState(UniversalEnum.State.IsInited);
        Invoke(e, operation);
        Assert.Equal(UniversalEnum.State.IsInited, p.state);
        // ...while a plain component takes the operation again.
        Invoke(p, operation);
        Assert.Equal(target, p.state);
    }

    /// <summary>
    /// Works on IState so the same operation can be sent to an entity or to a single component. An
    /// unknown name does nothing.
    /// </summary>
    private static void Invoke(IState s, string op)
    {
        switch (op)
        {
            case "ReStart": s.ReStart(); break;
            case "Stop": s.Stop(); break;
            case "Pause": s.Pause(); break;
            case "Resume": s.Resume(); break;
            case "Reset": s.Reset(); break;
        }
    }

    [Fact]
    public void A_failing_component_stops_the_fan_out_but_the_entity_keeps_the_target_state()
    {
        var e = new EntityPlain();
        e.AddComponent<Failing>();
        var after = e.AddComponent<Probe>();
        Assert.Throws<InvalidOperationException>(e.Pause);
        // The entity took the new state before forwarding and does not roll back. Since a repeat
        // is skipped, calling Pause again would not reach the components that were missed.
        Assert.Equal(UniversalEnum.State.Pause, e.state);
        Assert.Equal(UniversalEnum.State.IsInited, after.state);
    }

    [Fact]
    public void Disposal_logs_a_failing_component_disposes_the_rest_and_empties_the_entity()
    {
        var e = new EntityPlain();
        var first = e.AddComponent<Probe>();
        e.AddComponent<Failing>();
        // A second Probe would be rejected as a duplicate, so another type stands after the
        // failing one to show that disposal continues past it.
        var third = e.AddComponent<OtherProbe>();
        e.Dispose();

        Assert.Equal(1, first.Disposals);
        Assert.Equal(1, third.Disposals);
        Assert.Empty(e.GetComponents());
        Assert.Equal(0, e.InstanceId);
        Assert.Equal(UniversalEnum.State.Disposed, e.state);
        var error = Assert.Single(Logs.Entries, x => x.Level == LogLevel.Error);
        Assert.Contains("System.InvalidOperationException: dispose failed", error.Text);
        Assert.Contains(" at ", error.Text); // the whole exception, with its stack

        // A second disposal must not touch the components again.
        e.Dispose();
        Assert.Equal(1, first.Disposals);
    }

    [Fact]
    public void Disposal_walks_a_snapshot_so_a_component_that_changes_the_entity_cannot_break_it()
    {
        var e = new EntityPlain();
        // Added first so that it is disposed first and changes the entity while the probe is still
        // waiting its turn.
        var mutator = e.AddComponent<Mutator>();
        var other = e.AddComponent<Probe>();
        mutator.Owner = e;
        e.Dispose();
        Assert.True(other.IsDisposed());
        Assert.Empty(e.GetComponents());
        Assert.DoesNotContain(Logs.Entries, x => x.Level == LogLevel.Error);
    }

    private sealed class Mutator : ComponentWithId
    {
        public EntityPlain? Owner;

        public override void Dispose()
        {
            Owner!.RemoveComponent<Probe>();
            // Adds a component in the middle of disposal; the entity must still end up empty.
            Owner.AddComponent<Passive>();
            base.Dispose();
        }
    }

    [Fact]
    public void A_disposed_plain_component_still_takes_other_operations()
    {
        var p = new Probe();
        p.Dispose();
        // ReStart changes the state of a disposed component but does not revive it: the id stays
        // 0. IsDisposed-style checks based on state alone would therefore be misled.
        p.ReStart();
        Assert.Equal(UniversalEnum.State.Start, p.state);
        Assert.Equal(0, p.InstanceId);
        Assert.Equal(1, p.Disposals);
    }

    [Fact]
    public void Get_component_or_add_adds_once()
    {
        var e = new EntityPlain();
        var a = e.GetComponentOrAdd<Probe>();
        Assert.Same(a, e.GetComponentOrAdd<Probe>());
        Assert.Same(e, a.EntityPlain);
        Assert.Same(e, a.GetParent<EntityPlain>());
        // GetParent gives null when the parent is of another type, instead of throwing a cast
        // error.
        Assert.Null(a.GetParent<Probe>());
    }
}
