namespace ActionSystem;

/// <summary>
/// A subscribed handler stored without its payload type: the payload is matched against the handler's
/// parameter type only when the handler is called.
/// </summary>
internal abstract class HandlerEntry
{
    public abstract Delegate Handler { get; }

    /// <summary>The payload type the handler takes.</summary>
    public abstract Type PayloadType { get; }

    /// <summary>Calls the handler; a payload of a type the handler does not take raises a cast error.</summary>
    public abstract void Invoke(EventDataBase eventData);

    /// <summary>The handlers of <paramref name="entries"/>, all of this entry's payload type, as a typed array.</summary>
    public abstract Array ToTypedArray(HandlerEntry[] entries);
}
