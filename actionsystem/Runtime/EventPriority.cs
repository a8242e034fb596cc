namespace ActionSystem;

/// <summary>How a published event is delivered.</summary>
public enum EventPriority
{
    /// <summary>Dispatched inside <see cref="EventBusEntity.Publish{T}"/>, before it returns.</summary>
    Immediate = 0,
    High = 1,
    Normal = 2,
    Low = 3,
}
