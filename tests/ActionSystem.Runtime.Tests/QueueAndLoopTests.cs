/*
 * Checks how the event bus delivers queued events: the loop that Initialization starts takes at
 * most ten per pass, by priority, and waits on game time between passes. The tests build a bus
 * through NewBusRecording, whose handlers note the frame and label of what they receive in
 * _delivered, then step the engine and compare. A pass runs within a single frame, so Passes can
 * rebuild the passes by grouping on the frame number.
 */
using ActionSystem;
using Kiln.Engine;
using Kiln.Testing;

namespace ActionSystem.Runtime.Tests;

public sealed class QueueAndLoopTests : EngineTest
{
    /// <summary>
    /// Labels join the event id and number, such as "n3", so a lost or misplaced event shows in the
    /// comparison.
    /// </summary>
    private readonly List<(long Frame, string Label)> _delivered = new();

    private EventBusEntity NewBusRecording(params string[] eventIds)
    {
        // The bus is returned uninitialised, so each test chooses whether events are queued before
        // or after the loop starts.
        var bus = new EventBusEntity();
        foreach (var id in eventIds)
            bus.Subscribe<PingEventData>(id, e => _delivered.Add((GameTime.FrameCount, id + e.Number)));
        return bus;
    }

    private void PublishMany(EventBusEntity bus, string eventId, int count, EventPriority priority)
    {
        for (var i = 1; i <= count; i++) bus.Publish(eventId, new PingEventData(i), priority);
    }

    /// <summary>The delivered labels grouped by the frame of their pass, in delivery order.</summary>
    private List<string[]> Passes() =>
        _delivered.GroupBy(d => d.Frame).Select(g => g.Select(d => d.Label).ToArray()).ToList();

    /// <summary>
    /// The lowest priority is published first, so publication order alone cannot give the expected
    /// result. Of the 16 events the first pass takes 5 high and 5 normal; the second takes the
    /// remaining 3 normal and then 3 low.
    /// </summary>
    [Fact]
    public void One_pass_delivers_at_most_ten_events_high_then_normal_then_low_each_in_publication_order()
    {
        var bus = NewBusRecording("h", "n", "l");
        PublishMany(bus, "l", 3, EventPriority.Low);
        PublishMany(bus, "n", 8, EventPriority.Normal);
        PublishMany(bus, "h", 5, EventPriority.High);
        bus.Initialization();

        StepUntil(() => _delivered.Count == 16, 100);

        var passes = Passes();
        Assert.Equal(2, passes.Count);
        Assert.Equal(["h1", "h2", "h3", "h4", "h5", "n1", "n2", "n3", "n4", "n5"], passes[0]);
        Assert.Equal(["n6", "n7", "n8", "l1", "l2", "l3"], passes[1]);
    }

    [Fact]
    public void A_backlog_drains_ten_per_cycle_of_100_ms_of_game_time_plus_one_frame()
    {
        var bus = NewBusRecording("n");
        PublishMany(bus, "n", 25, EventPriority.Normal);
        bus.Initialization();

        StepUntil(() => _delivered.Count == 25, 100);

        // All events of a pass share a frame, so the distinct numbers are the frames of the three
        // passes: 6, 13 and 20.
        var frames = _delivered.Select(d => d.Frame).Distinct().ToArray();
        Assert.Equal([10, 10, 5], Passes().Select(p => p.Length));
        // 100 ms at 60 frames per second is 6 frames, then one more frame before the next wait starts.
        Assert.Equal(6, frames[0]);
        Assert.Equal(7, frames[1] - frames[0]);
        Assert.Equal(7, frames[2] - frames[1]);
        Assert.Equal(0, bus.GetQueueCount());
    }

    /// <summary>
    /// Publishing works before Initialization, but only fills the queue. The 30 frames stepped
    /// first would be enough for several passes if a loop were running.
    /// </summary>
    [Fact]
    public void A_constructed_bus_queues_without_delivering_until_it_is_initialised()
    {
        var bus = NewBusRecording("n");
        Assert.Null(EventBusEntity._instance);
        PublishMany(bus, "n", 12, EventPriority.Normal);
        Step(30);
        Assert.Empty(_delivered);
        Assert.Equal(12, bus.GetQueueCount());

        bus.Initialization();
        Assert.Same(bus, EventBusEntity._instance);
        StepUntil(() => _delivered.Count > 0, 100);

        // Stepping stops at the first frame with a delivery, by which time the whole pass has run:
        // 10 of the 12 are out and 2 remain.
        Assert.Equal(10, _delivered.Count);
        Assert.Equal(2, bus.GetQueueCount());
    }

    [Fact]
    public void A_running_bus_with_nothing_queued_allocates_nothing_per_frame()
    {
        var bus = NewBusRecording("n");
        bus.Initialization();
        bus.Publish("n", new PingEventData(1));
        // A first delivery and 30 idle frames come before the measurement, so that one-time costs
        // such as compiling methods and growing lists are not counted.
        StepUntil(() => _delivered.Count == 1, 100);
        Step(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // At 7 frames a cycle, 600 frames cover about 85 idle cycles, so even a small allocation
        // per cycle would show.
        Step(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The loop still runs: a later event is delivered within one cycle.
        bus.Publish("n", new PingEventData(2));
        // A cycle takes 7 frames, so a limit of 8 leaves one to spare.
        StepUntil(() => _delivered.Count == 2, 8);
    }

    /// <summary>
    /// The wait between passes counts game time, which stands still at scale zero, whereas an
    /// immediate event is delivered within Publish and needs no pass.
    /// </summary>
    [Fact]
    public void At_time_scale_zero_queued_events_wait_while_immediate_ones_are_delivered()
    {
        var bus = NewBusRecording("n", "i");
        bus.Initialization();
        Host.TimeScale = 0f;
        bus.Publish("n", new PingEventData(1));
        bus.Publish("i", new PingEventData(1), EventPriority.Immediate);

        Step(120);
        Assert.Equal(["i1"], _delivered.Select(d => d.Label));
        Assert.Equal(1, bus.GetQueueCount());

        Host.TimeScale = 1f;
        StepUntil(() => _delivered.Count == 2, 20);
        Assert.Equal(0, bus.GetQueueCount());
    }

    /// <summary>
    /// Events wait at high, normal and low priority, so a queue that ClearEventQueue missed would
    /// show in the count or be delivered during the 60 frames.
    /// </summary>
    [Fact]
    public void Cleared_queues_are_never_delivered()
    {
        var bus = NewBusRecording("n");
        bus.Initialization();
        PublishMany(bus, "n", 3, EventPriority.High);
        PublishMany(bus, "n", 3, EventPriority.Low);
        bus.Publish("n", new PingEventData(4)); // the default priority, normal

        bus.ClearEventQueue();
        Step(60);

        Assert.Equal(0, bus.GetQueueCount());
        Assert.Empty(_delivered);
    }

    /// <summary>
    /// While n1 is handled, the normal queue is having its turn, so n9 joins the same pass. The
    /// high queue's turn is already over, so h9 waits for the next pass despite its higher
    /// priority.
    /// </summary>
    [Fact]
    public void Events_queued_by_handlers_join_the_running_pass_only_while_their_queue_has_its_turn()
    {
        var bus = NewBusRecording("n", "h", "late");
        bus.Subscribe<PingEventData>("n", e =>
        {
            // This handler also receives n9; without the check it would publish another n9 each
            // time.
            if (e.Number != 1) return;
            bus.Publish("n", new PingEventData(9));
            bus.Publish("h", new PingEventData(9), EventPriority.High);
        });
        bus.Initialization();
        bus.Publish("n", new PingEventData(1));

        StepUntil(() => _delivered.Count == 3, 100);

        var passes = Passes();
        Assert.Equal(["n1", "n9"], passes[0]);
        Assert.Equal(["h9"], passes[1]);
    }

    [Fact]
    public void A_second_bus_initialised_while_another_is_current_is_refused_and_never_drains()
    {
        var first = NewBusRecording("n");
        first.Initialization();
        var second = NewBusRecording("n");

        second.Initialization();
        second.Publish("n", new PingEventData(1));
        Step(60);

        Assert.Equal(["EventBusEntity: 已存在实例，跳过重复初始化"], Logs.Texts(LogLevel.Warning));
        Assert.Same(first, EventBusEntity._instance);
        // Both buses record into the same list, so an empty list shows that the first bus did not
        // deliver the second one's event either.
        Assert.Empty(_delivered);
        Assert.Equal(1, second.GetQueueCount());
    }

    [Fact]
    public void Initialising_the_current_bus_again_replaces_its_loop_so_exactly_one_loop_drains()
    {
        var bus = NewBusRecording("n");
        bus.Initialization();
        // Three frames put the first loop in the middle of its wait. If it survived the second
        // Initialization, the two loops would run out of step and the gaps between passes would be
        // shorter than 7 frames.
        Step(3);
        bus.Initialization();
        PublishMany(bus, "n", 30, EventPriority.Normal);

        StepUntil(() => _delivered.Count == 30, 200);

        Assert.Equal([10, 10, 10], Passes().Select(p => p.Length));
        // Two loops would interleave their passes; one loop keeps a full cycle between them.
        var frames = _delivered.Select(d => d.Frame).Distinct().ToArray();
        Assert.Equal([7, 7], frames.Zip(frames.Skip(1), (a, b) => b - a));
        Assert.Empty(Logs.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Dispose neither stops the loop, removes handlers nor clears _instance; the event is
    /// published after it to show that all three still work.
    /// </summary>
    [Fact]
    public void A_disposed_bus_keeps_its_handlers_and_goes_on_delivering()
    {
        var bus = NewBusRecording("n");
        bus.Initialization();
        bus.Dispose();
        bus.Publish("n", new PingEventData(1));

        StepUntil(() => _delivered.Count == 1, 100);

        Assert.Same(bus, EventBusEntity._instance);
    }

    /// <summary>
    /// _instance is static and would outlive the engine run, so booting again has to reset it.
    /// </summary>
    [Fact]
    public void A_fresh_engine_run_starts_without_a_current_bus()
    {
        var bus = new EventBusEntity();
        bus.Initialization();

        Kiln.Engine.Engine.Boot();

        Assert.Null(EventBusEntity._instance);
    }
}
