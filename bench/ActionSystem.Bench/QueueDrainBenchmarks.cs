using System.Reflection;
using ActionSystem;
using BenchmarkDotNet.Attributes;

namespace ActionSystem.Bench;

/// <summary>
/// Publishing 10,000 queued events and draining them pass by pass (10 per pass), against a plain queue of the
/// same items drained into a direct call (baseline). The passes are run directly, without the frame loop's
/// waits between them, so the figure is the bus's own cost.
/// </summary>
[MemoryDiagnoser]
public class QueueDrainBenchmarks
{
    private const int Events = 10_000;
    private const string EventId = "Bench_Queued";
    private readonly BenchEventData _payload = new();
    private readonly Queue<(string Id, EventDataBase Data)> _plainQueue = new();
    private EventBusEntity _bus = null!;
    private Func<Task> _runPass = null!;
    private EventBusEntity.EventHandler<BenchEventData> _handler = null!;
    private int _sink;

    [GlobalSetup]
    public void Setup()
    {
        _handler = e => _sink += e.Value + 1;
        _bus = new EventBusEntity();
        _bus.Subscribe(EventId, _handler);
        var pass = typeof(EventBusEntity).GetMethod("ProcessEventQueue", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("The bus has no queue pass to drive.");
        _runPass = pass.CreateDelegate<Func<Task>>(_bus);
    }

    [Benchmark(Baseline = true)]
    public int PlainQueueAndDirectCall()
    {
        for (var i = 0; i < Events; i++) _plainQueue.Enqueue((EventId, _payload));
        while (_plainQueue.TryDequeue(out var item)) _handler((BenchEventData)item.Data);
        return _sink;
    }

    [Benchmark]
    public int BusPublishAndDrain()
    {
        for (var i = 0; i < Events; i++) _bus.Publish(EventId, _payload);
        while (_bus.GetQueueCount() > 0) _runPass();
        return _sink;
    }
}
