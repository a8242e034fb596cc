namespace ActionSystem;

/// <summary>A handler of payloads of type <typeparamref name="T"/>.</summary>
internal sealed class TypedHandlerEntry<T>(EventBusEntity.EventHandler<T> handler) : HandlerEntry where T : EventDataBase
{
    private readonly EventBusEntity.EventHandler<T> _handler = handler;

    public override Delegate Handler => _handler;

    public override void Invoke(EventDataBase eventData) => _handler((T)eventData);
}
