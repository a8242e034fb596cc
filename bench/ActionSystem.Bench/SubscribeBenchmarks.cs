using ActionSystem;
using BenchmarkDotNet.Attributes;

namespace ActionSystem.Bench;

/// <summary>
/// Subscribing N handlers to one event id on a new bus and publishing once, against adding the same N
/// delegates to a new list and calling each once (baseline). The cost should grow with N, not N squared.
/// </summary>
[MemoryDiagnoser]
public class SubscribeBenchmarks
{
    private const string EventId = "Bench_Subscribe";
    private readonly BenchEventData _payload = new();
    private EventBusEntity.EventHandler<BenchEventData>[] _handlers = null!;
    private int _sink;

    [Params(1_000, 30_000)]
    public int N;

    [GlobalSetup]
    public void Setup() =>
        _handlers = Enumerable.Range(0, N).Select(_ => new EventBusEntity.EventHandler<BenchEventData>(Handle)).ToArray();

    private void Handle(BenchEventData e) => _sink += e.Value + 1;

    [Benchmark(Baseline = true)]
    public int ListAddAndCall()
    {
        var list = new List<EventBusEntity.EventHandler<BenchEventData>>();
        foreach (var handler in _handlers) list.Add(handler);
        foreach (var handler in list) handler(_payload);
        return list.Count;
    }

    [Benchmark]
    public int BusSubscribeAndPublish()
    {
        var bus = new EventBusEntity();
        foreach (var handler in _handlers) bus.Subscribe(EventId, handler);
        bus.Publish(EventId, _payload, EventPriority.Immediate);
        return bus.GetListenerCount(EventId);
    }
}
