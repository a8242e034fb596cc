namespace ActionSystem;

/// <summary>
/// A subscribed handler stored without its payload type: the payload is matched against the handler's
/// parameter type only when the handler is called.
/// </summary>
internal abstract class HandlerEntry
{
    public abstract Delegate Handler { get; }

    /// <summary>Calls the handler; a payload of a type the handler does not take raises a cast error.</summary>
    public abstract void Invoke(EventDataBase eventData);
}
