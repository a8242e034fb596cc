using ComponentSystem;
using Kiln.Engine;

namespace ActionSystem;

/// <summary>
/// The event bus: handlers per string event id, payloads delivered at once or through three priority queues
/// that a loop on the frame clock drains. Game code constructs it and calls <see cref="Initialization"/>,
/// which makes it the current bus and starts the loop.
/// </summary>
public partial class EventBusEntity : EntityPlain
{
    public delegate void EventHandler<T>(T eventData) where T : EventDataBase;

    /// <summary>The process's current bus; claimed by the first <see cref="Initialization"/>.</summary>
    public static EventBusEntity? _instance;

    private readonly Dictionary<string, HandlerList> _eventHandlers = new(StringComparer.Ordinal);

    // The last id dispatched and its list, compared by reference only; forgotten whenever a list leaves the map.
    private string? _lastId;
    private HandlerList? _lastList;
    private readonly Queue<EventQueueItem> _highPriorityQueue = new();
    private readonly Queue<EventQueueItem> _normalPriorityQueue = new();
    private readonly Queue<EventQueueItem> _lowPriorityQueue = new();
    private const int MaxEventsPerFrame = 10;
    private CancellationTokenSource? _cancellationTokenSource;
    private bool _isProcessingEvents;

    private struct EventQueueItem
    {
        public string EventId;
        public EventDataBase EventData;
        public EventPriority Priority;
        public float QueueTime;
    }

    public void Subscribe<T>(string eventId, EventHandler<T> handler) where T : EventDataBase
    {
        if (string.IsNullOrEmpty(eventId))
        {
            Log.Error("EventBus.Subscribe: eventId不能为空");
            return;
        }
        if (handler is null)
        {
            Log.Error("EventBus.Subscribe: handler不能为空");
            return;
        }
        if (!_eventHandlers.TryGetValue(eventId, out var list))
        {
            list = new HandlerList();
            _eventHandlers.Add(eventId, list);
        }
        list.Add(new TypedHandlerEntry<T>(handler));
    }

    public void Unsubscribe<T>(string eventId, EventHandler<T> handler) where T : EventDataBase
    {
        if (string.IsNullOrEmpty(eventId) || handler is null) return;
        if (!_eventHandlers.TryGetValue(eventId, out var list)) return;
        if (!list.RemoveFirst(handler) || list.Count > 0) return;
        _eventHandlers.Remove(eventId);
        ForgetLastId();
    }

    public void Publish<T>(string eventId, T eventData, EventPriority priority = EventPriority.Normal) where T : EventDataBase
    {
        if (string.IsNullOrEmpty(eventId))
        {
            Log.Error("EventBus.Publish: eventId不能为空");
            return;
        }
        if (eventData is null)
        {
            Log.Error("EventBus.Publish: eventData不能为空");
            return;
        }
        switch (priority)
        {
            case EventPriority.Immediate:
                ProcessEventImmediately(eventId, eventData);
                break;
            case EventPriority.High:
            case EventPriority.Normal:
            case EventPriority.Low:
                EnqueueEvent(eventId, eventData, priority);
                break;
        }
    }

    /// <summary>The number of handlers under the id; a null id is a caller error and throws.</summary>
    public int GetListenerCount(string eventId) =>
        _eventHandlers.TryGetValue(eventId, out var list) ? list.Count : 0;

    public int GetQueueCount() => _highPriorityQueue.Count + _normalPriorityQueue.Count + _lowPriorityQueue.Count;

    public void ClearEventQueue()
    {
        _highPriorityQueue.Clear();
        _normalPriorityQueue.Clear();
        _lowPriorityQueue.Clear();
    }

    public void ClearAllListeners()
    {
        _eventHandlers.Clear();
        ForgetLastId();
    }

    private void ForgetLastId()
    {
        _lastId = null;
        _lastList = null;
    }

    private void EnqueueEvent(string eventId, EventDataBase eventData, EventPriority priority)
    {
        var item = new EventQueueItem { EventId = eventId, EventData = eventData, Priority = priority, QueueTime = GameTime.Time };
        QueueOf(priority).Enqueue(item);
    }

    private Queue<EventQueueItem> QueueOf(EventPriority priority) => priority switch
    {
        EventPriority.High => _highPriorityQueue,
        EventPriority.Low => _lowPriorityQueue,
        _ => _normalPriorityQueue,
    };
}
