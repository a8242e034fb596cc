using Kiln.Engine;

namespace ActionSystem;

public partial class EventBusEntity
{
    /// <summary>
    /// Calls the id's handlers in subscription order. A failing handler is logged and the rest still run;
    /// handlers added or removed meanwhile count from the next dispatch on.
    /// </summary>
    private void ProcessEventImmediately<T>(string eventId, T eventData) where T : EventDataBase
    {
        // The same id instance as the last dispatch (ids are mostly constants) skips the look-up; any other id
        // costs exactly one.
        HandlerList? list;
        if (ReferenceEquals(eventId, _lastId)) list = _lastList!;
        else
        {
            if (!_eventHandlers.TryGetValue(eventId, out list)) return;
            _lastId = eventId;
            _lastList = list;
        }
        var entries = list.Current;
        // One protected region for the walk keeps the loop in registers; after a failure it resumes past it.
        for (var next = 0; next < entries.Length;)
        {
            try
            {
                for (; next < entries.Length; next++) entries[next].Invoke(eventData);
            }
            catch (Exception ex)
            {
                LogDispatchError(eventId, ex);
                next++;
            }
        }
    }

    private static void LogDispatchError(string eventId, Exception ex) =>
        Log.Error(string.Format("EventBus处理事件{0}时发生错误: {1}", eventId, ex));

    /// <summary>One queue pass: at most <see cref="MaxEventsPerFrame"/> events, high before normal before low.</summary>
    private Task ProcessEventQueue()
    {
        if (_isProcessingEvents || GetQueueCount() == 0) return Task.CompletedTask;
        _isProcessingEvents = true;
        try
        {
            var delivered = 0;
            DrainInto(_highPriorityQueue, ref delivered);
            DrainInto(_normalPriorityQueue, ref delivered);
            DrainInto(_lowPriorityQueue, ref delivered);
        }
        finally
        {
            _isProcessingEvents = false;
        }
        return Task.CompletedTask;
    }

    private void DrainInto(Queue<EventQueueItem> queue, ref int delivered)
    {
        // Tested before every take: an event queued by a handler still gets this pass if its queue's turn lasts.
        while (delivered < MaxEventsPerFrame && queue.TryDequeue(out var item))
        {
            ProcessEventImmediately<EventDataBase>(item.EventId, item.EventData);
            delivered++;
        }
    }
}
