using ActionSystem;

namespace ActionSystem.Runtime.Tests;

public sealed class PingEventData(int number = 0) : EventDataBase
{
    public int Number { get; } = number;
}

public sealed class OtherEventData : EventDataBase
{
    public OtherEventData() { }

    public OtherEventData(ulong sourceId) : base(sourceId) { }
}

/// <summary>A handler owner whose method can be wrapped in new delegates, for the equality rule.</summary>
public sealed class Recorder
{
    public List<string> Calls { get; } = new();

    public void OnPing(PingEventData e) => Calls.Add("ping:" + e.Number);
}
