using Kiln.Engine;

namespace ActionSystem;

/// <summary>Base of every bus payload. The bus reads neither property; they are for the receivers.</summary>
public abstract class EventDataBase
{
    protected EventDataBase() : this(0) { }

    protected EventDataBase(ulong sourceId)
    {
        Timestamp = GameTime.Time;
        SourceId = sourceId;
    }

    /// <summary>Scaled game time in seconds of the frame in which the payload was made.</summary>
    public float Timestamp { get; }

    /// <summary>Optional id of the sender; 0 unless given.</summary>
    public ulong SourceId { get; set; }
}
