/*
 * Checks how the event bus keeps its handlers and calls them: order, duplicates, removal, changes
 * during a dispatch, failing handlers and rejected arguments. Nearly every test publishes with
 * Immediate priority, which runs the handlers inside Publish, so the bus is never initialised and
 * no frames are stepped for delivery. Handlers write to _calls, and comparing the whole list
 * checks both who ran and in which order. Logs shows what the bus reported instead of throwing.
 */
using ActionSystem;
using Kiln.Engine;
using Kiln.Testing;

namespace ActionSystem.Runtime.Tests;

public sealed class SubscriptionAndDispatchTests : EngineTest
{
    /// <summary>
    /// Assigned in the constructor because a field initialiser would run before the base
    /// constructor.
    /// </summary>
    private readonly EventBusEntity _bus;

    public SubscriptionAndDispatchTests() => _bus = new EventBusEntity(); // after the base has booted the engine
    private readonly List<string> _calls = new();

    /// <summary>
    /// The handler under "other" shows that ids are kept apart: its "x" must not appear.
    /// </summary>
    [Fact]
    public void Immediate_publish_reaches_handlers_in_subscription_order_before_it_returns()
    {
        _bus.Subscribe<PingEventData>("ping", e => _calls.Add("a" + e.Number));
        _bus.Subscribe<PingEventData>("ping", e => _calls.Add("b" + e.Number));
        _bus.Subscribe<PingEventData>("other", e => _calls.Add("x"));

        _bus.Publish("ping", new PingEventData(1), EventPriority.Immediate);

        Assert.Equal(["a1", "b1"], _calls);
        Assert.Equal(0, _bus.GetQueueCount());
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// Subscriptions are not merged: the same handler holds two entries, and each Unsubscribe
    /// removes one, taking the count from 2 to 1 to 0.
    /// </summary>
    [Fact]
    public void A_handler_subscribed_twice_is_called_twice_and_leaves_the_map_after_two_unsubscriptions()
    {
        var recorder = new Recorder();
        _bus.Subscribe<PingEventData>("ping", recorder.OnPing);
        _bus.Subscribe<PingEventData>("ping", recorder.OnPing);
        _bus.Publish("ping", new PingEventData(3), EventPriority.Immediate);
        Assert.Equal(["ping:3", "ping:3"], recorder.Calls);
        Assert.Equal(2, _bus.GetListenerCount("ping"));

        // A newly made delegate for the same method of the same object is the same handler.
        _bus.Unsubscribe<PingEventData>("ping", new EventBusEntity.EventHandler<PingEventData>(recorder.OnPing));
        Assert.Equal(1, _bus.GetListenerCount("ping"));
        _bus.Unsubscribe<PingEventData>("ping", recorder.OnPing);
        Assert.Equal(0, _bus.GetListenerCount("ping"));

        _bus.Publish("ping", new PingEventData(4), EventPriority.Immediate);
        // Still the two calls from the first publication, so the event numbered 4 reached nobody.
        Assert.Equal(2, recorder.Calls.Count);
    }

    /// <summary>
    /// Delegates are equal only when both method and target object match. The new Recorder shares
    /// the method but not the object, so nothing is removed; an id without subscribers is ignored
    /// just as quietly.
    /// </summary>
    [Fact]
    public void Unsubscribing_a_handler_of_another_object_changes_nothing()
    {
        var subscribed = new Recorder();
        _bus.Subscribe<PingEventData>("ping", subscribed.OnPing);
        _bus.Unsubscribe<PingEventData>("ping", new Recorder().OnPing);
        _bus.Unsubscribe<PingEventData>("nobody", subscribed.OnPing);

        Assert.Equal(1, _bus.GetListenerCount("ping"));
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// A dispatch works through the handlers it started with. Event 1 starts with self and second,
    /// so second still runs after self has removed it, and late is not called yet. Event 2 finds
    /// only late.
    /// </summary>
    [Fact]
    public void Changes_made_during_a_dispatch_count_from_the_next_dispatch_on()
    {
        // Declared before it is assigned because the lambda refers to the variable that holds it,
        // in order to unsubscribe itself.
        EventBusEntity.EventHandler<PingEventData>? self = null;
        EventBusEntity.EventHandler<PingEventData> late = e => _calls.Add("late" + e.Number);
        EventBusEntity.EventHandler<PingEventData> second = e => _calls.Add("second" + e.Number);
        self = e =>
        {
            _calls.Add("self" + e.Number);
            _bus.Unsubscribe("ping", self!);
            _bus.Unsubscribe("ping", second);
            _bus.Subscribe("ping", late);
        };
        _bus.Subscribe("ping", self);
        _bus.Subscribe("ping", second);

        _bus.Publish("ping", new PingEventData(1), EventPriority.Immediate);
        _bus.Publish("ping", new PingEventData(2), EventPriority.Immediate);

        Assert.Equal(["self1", "second1", "late2"], _calls);
    }

    /// <summary>
    /// Event 1 starts with first and removed. Its first handler swaps removed for added and
    /// publishes event 2, which already sees the new list and gives first2 and added2. The outer
    /// dispatch then goes on with its own list and calls removed1. Event 3 sees the changed list
    /// again.
    /// </summary>
    [Fact]
    public void A_nested_dispatch_sees_changes_made_by_its_outer_dispatch_while_the_outer_one_keeps_its_list()
    {
        EventBusEntity.EventHandler<PingEventData> added = e => _calls.Add("added" + e.Number);
        EventBusEntity.EventHandler<PingEventData> removed = e => _calls.Add("removed" + e.Number);
        _bus.Subscribe<PingEventData>("ping", e =>
        {
            _calls.Add("first" + e.Number);
            // Only event 1 changes the list and publishes; without this check event 2 would
            // publish itself again without end.
            if (e.Number != 1) return;
            _bus.Subscribe("ping", added);
            _bus.Unsubscribe("ping", removed);
            _bus.Publish("ping", new PingEventData(2), EventPriority.Immediate);
        });
        _bus.Subscribe("ping", removed);

        _bus.Publish("ping", new PingEventData(1), EventPriority.Immediate);
        _bus.Publish("ping", new PingEventData(3), EventPriority.Immediate);

        Assert.Equal(["first1", "first2", "added2", "removed1", "first3", "added3"], _calls);
    }

    [Fact]
    public void Many_subscriptions_and_removals_then_one_publish_reach_the_remaining_handlers_in_order()
    {
        // Each lambda captures its own i, so the 3,000 delegates are all unequal and Unsubscribe
        // can only match the one it is given.
        var handlers = Enumerable.Range(0, 3_000)
            .Select(i => new EventBusEntity.EventHandler<PingEventData>(e => _calls.Add(i.ToString())))
            .ToArray();
        foreach (var handler in handlers) _bus.Subscribe("ping", handler);
        // Removes handlers 0, 3, 6 and so on, 1,000 in all. The single publication comes after all
        // 4,000 changes, so it must reflect every one of them and keep the order of the rest.
        for (var i = 0; i < handlers.Length; i += 3) _bus.Unsubscribe("ping", handlers[i]);

        _bus.Publish("ping", new PingEventData(), EventPriority.Immediate);

        var expected = Enumerable.Range(0, handlers.Length).Where(i => i % 3 != 0).Select(i => i.ToString());
        Assert.Equal(expected, _calls);
        Assert.Equal(2_000, _bus.GetListenerCount("ping"));
    }

    /// <summary>
    /// Handlers under one id may take different payload types, and the type is checked for each
    /// handler when it is called. OtherEventData does not fit the first, fits the second exactly
    /// and fits the third through its base class.
    /// </summary>
    [Fact]
    public void A_handler_whose_parameter_type_does_not_fit_is_logged_and_the_others_still_run()
    {
        _bus.Subscribe<PingEventData>("mixed", e => _calls.Add("ping"));
        _bus.Subscribe<OtherEventData>("mixed", e => _calls.Add("other"));
        _bus.Subscribe<EventDataBase>("mixed", e => _calls.Add("base"));

        _bus.Publish("mixed", new OtherEventData(), EventPriority.Immediate);

        Assert.Equal(["other", "base"], _calls);
        var error = Assert.Single(Logs.Texts(LogLevel.Error));
        // Only the start is compared, because the cast message and stack trace that follow are not
        // fixed by the bus.
        Assert.StartsWith("EventBus处理事件mixed时发生错误: System.InvalidCastException", error);
    }

    /// <summary>
    /// Both handlers fail separately, giving two log entries rather than one per publication. The
    /// second publication shows that a failed cast leaves the subscriptions in place.
    /// </summary>
    [Fact]
    public void A_payload_of_another_type_than_all_the_handlers_take_is_logged_as_a_cast_error_per_handler()
    {
        _bus.Subscribe<PingEventData>("ping", e => _calls.Add("a" + e.Number));
        _bus.Subscribe<PingEventData>("ping", e => _calls.Add("b" + e.Number));

        _bus.Publish("ping", new OtherEventData(), EventPriority.Immediate);
        _bus.Publish("ping", new PingEventData(1), EventPriority.Immediate);

        Assert.Equal(["a1", "b1"], _calls);
        var errors = Logs.Texts(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.StartsWith("EventBus处理事件ping时发生错误: System.InvalidCastException", e));
    }

    /// <summary>
    /// The exception is caught around each handler, so the next one still runs and Publish does not
    /// throw. A caller learns of the failure only from the log.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_whole_with_the_event_id_and_publish_returns_normally()
    {
        _bus.Subscribe<PingEventData>("ping", e => throw new InvalidOperationException("boom"));
        _bus.Subscribe<PingEventData>("ping", e => _calls.Add("after"));

        _bus.Publish("ping", new PingEventData(), EventPriority.Immediate);

        Assert.Equal(["after"], _calls);
        var error = Assert.Single(Logs.Texts(LogLevel.Error));
        Assert.StartsWith("EventBus处理事件ping时发生错误: System.InvalidOperationException: boom", error);
        Assert.Contains(" at ", error); // the whole text, trace included
    }

    /// <summary>
    /// "inner" must stand between the two outer entries. Had it been queued, it would be missing,
    /// since this bus has no running loop.
    /// </summary>
    [Fact]
    public void An_immediate_publication_from_a_handler_is_dispatched_inside_the_running_dispatch()
    {
        _bus.Subscribe<PingEventData>("outer", e =>
        {
            _calls.Add("outer-start");
            _bus.Publish("inner", new PingEventData(), EventPriority.Immediate);
            _calls.Add("outer-end");
        });
        _bus.Subscribe<PingEventData>("inner", e => _calls.Add("inner"));

        _bus.Publish("outer", new PingEventData(), EventPriority.Immediate);

        Assert.Equal(["outer-start", "inner", "outer-end"], _calls);
    }

    /// <summary>
    /// Each row gives the id, whether a handler is passed, and the expected message. The last row
    /// has a valid id so that the check of the handler is reached.
    /// </summary>
    public static TheoryData<string?, bool, string> BadSubscriptions => new()
    {
        { null, true, "EventBus.Subscribe: eventId不能为空" },
        { "", true, "EventBus.Subscribe: eventId不能为空" },
        { "ping", false, "EventBus.Subscribe: handler不能为空" },
    };

    [Theory]
    [MemberData(nameof(BadSubscriptions))]
    public void A_bad_subscription_is_logged_and_adds_nothing(string? eventId, bool withHandler, string expected)
    {
        // The cast gives the null branch a type, from which the compiler settles the lambda's type
        // and the type argument of Subscribe.
        _bus.Subscribe(eventId!, withHandler ? e => _calls.Add("x") : (EventBusEntity.EventHandler<PingEventData>)null!);

        Assert.Equal([expected], Logs.Texts(LogLevel.Error));
        Assert.Equal(0, _bus.GetListenerCount("ping"));
    }

    /// <summary>
    /// Rows as in BadSubscriptions, with the flag deciding whether a payload is passed.
    /// </summary>
    public static TheoryData<string?, bool, string> BadPublications => new()
    {
        { null, true, "EventBus.Publish: eventId不能为空" },
        { "", true, "EventBus.Publish: eventId不能为空" },
        { "ping", false, "EventBus.Publish: eventData不能为空" },
    };

    [Theory]
    [MemberData(nameof(BadPublications))]
    public void A_bad_publication_is_logged_and_neither_delivered_nor_queued(string? eventId, bool withData, string expected)
    {
        // A real subscriber on "ping" makes a wrongly accepted event visible in _calls.
        _bus.Subscribe<PingEventData>("ping", e => _calls.Add("x"));

        // Published once as immediate and once at the default priority, as the checks must hold on
        // both routes; hence the same message twice in the log.
        _bus.Publish(eventId!, withData ? new PingEventData() : null!, EventPriority.Immediate);
        _bus.Publish(eventId!, withData ? new PingEventData() : null!);

        Assert.Equal([expected, expected], Logs.Texts(LogLevel.Error));
        Assert.Empty(_calls);
        Assert.Equal(0, _bus.GetQueueCount());
    }

    /// <summary>
    /// C# lets any int be cast to an enum, so Publish can receive values with no name. Such an
    /// event is neither delivered, queued nor logged.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_priority_outside_the_four_drops_the_event_without_a_word(int priority)
    {
        _bus.Subscribe<PingEventData>("ping", e => _calls.Add("x"));

        _bus.Publish("ping", new PingEventData(), (EventPriority)priority);

        Assert.Empty(_calls);
        Assert.Equal(0, _bus.GetQueueCount());
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// Unlike Subscribe and Publish, which log a null id and return, GetListenerCount throws for
    /// it; an empty id merely has no listeners.
    /// </summary>
    [Fact]
    public void Listener_count_of_an_empty_id_is_zero_and_a_null_id_is_a_caller_error()
    {
        Assert.Equal(0, _bus.GetListenerCount(""));
        Assert.Throws<ArgumentNullException>(() => _bus.GetListenerCount(null!));
    }

    [Fact]
    public void ClearAllListeners_removes_every_id()
    {
        _bus.Subscribe<PingEventData>("a", e => _calls.Add("a"));
        _bus.Subscribe<PingEventData>("b", e => _calls.Add("b"));
        // Dispatching "a" once before the clear covers an id already in use, while "b" is cleared
        // before its first dispatch. Anything the bus kept from the earlier dispatch would show as
        // a second "a".
        _bus.Publish("a", new PingEventData(), EventPriority.Immediate);

        _bus.ClearAllListeners();
        _bus.Publish("a", new PingEventData(), EventPriority.Immediate);
        _bus.Publish("b", new PingEventData(), EventPriority.Immediate);

        Assert.Equal(["a"], _calls);
        Assert.Equal(0, _bus.GetListenerCount("a"));
    }

    /// <summary>
    /// Both ways of emptying an id must leave nothing behind. The first publication reaches old,
    /// the second nobody, and the last three only the new handler, which gives one "old" and three
    /// "new".
    /// </summary>
    [Theory]
    [InlineData("unsubscribe the last handler")]
    [InlineData("clear all listeners")]
    public void An_id_whose_handlers_left_and_came_back_reaches_only_the_new_ones_by_the_same_or_an_equal_string(string how)
    {
        const string id = "ping";
        EventBusEntity.EventHandler<PingEventData> old = e => _calls.Add("old");
        _bus.Subscribe(id, old);
        _bus.Publish(id, new PingEventData(), EventPriority.Immediate);

        if (how == "clear all listeners") _bus.ClearAllListeners();
        else _bus.Unsubscribe(id, old);
        // Published while the id has no handlers, so that this empty state is also met before the
        // new handler arrives.
        _bus.Publish(id, new PingEventData(), EventPriority.Immediate);
        _bus.Subscribe<PingEventData>(id, e => _calls.Add("new"));
        _bus.Publish(id, new PingEventData(), EventPriority.Immediate);
        // Concat builds a new string object with the same characters, so the handlers must be
        // found by content and not by reference. The next line returns to the first object to show
        // that switching between them does no harm.
        _bus.Publish(string.Concat("pi", "ng"), new PingEventData(), EventPriority.Immediate);
        _bus.Publish(id, new PingEventData(), EventPriority.Immediate);

        Assert.Equal(["old", "new", "new", "new"], _calls);
    }

    /// <summary>
    /// At scale 2, three steps of 0.1 s bring game time to 0.6, when the payload is created. One
    /// more step adds 0.2, so the time is 0.8 while the timestamp stays at 0.6.
    /// </summary>
    [Fact]
    public void A_payload_carries_the_scaled_game_time_of_its_creation_and_an_optional_source_id()
    {
        Host.TimeScale = 2f;
        Step(3, 0.1f);
        var payload = new OtherEventData(42);
        Step(0.1f);

        // The last argument compares to three decimal places, which absorbs float rounding in the
        // summed steps.
        Assert.Equal(GameTime.Time - 0.2f, payload.Timestamp, 3);
        Assert.Equal(0.6f, payload.Timestamp, 3);
        Assert.Equal(42ul, payload.SourceId);
        Assert.Equal(0ul, new PingEventData().SourceId);
    }
}
