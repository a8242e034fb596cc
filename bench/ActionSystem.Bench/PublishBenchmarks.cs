using System.Runtime.CompilerServices;
using ActionSystem;
using BenchmarkDotNet.Attributes;
using R3;

namespace ActionSystem.Bench;

public sealed class BenchEventData : EventDataBase
{
    public int Value;
}

/// <summary>
/// Immediate publish to 1 and 10 handlers against a direct call of the same delegates (baseline) and against
/// an R3 subject with the same subscribers; also a publish that takes two ids in turn, both built at run time
/// (so neither is the literal the subscription used), which keeps any cache of the last id from hiding the
/// look-up of the id. For that publish, the floor of one string-keyed look-up plus the call is measured too:
/// the same ids looked up in a plain ordinal dictionary, then the direct call.
/// </summary>
[MemoryDiagnoser]
public class PublishBenchmarks
{
    private const string EventId = "Bench_Publish";
    private readonly BenchEventData _payload = new();
    private EventBusEntity _bus = null!;
    private EventBusEntity.EventHandler<BenchEventData>[] _handlers = null!;
    private Subject<BenchEventData> _subject = null!;
    private string[] _alternatingIds = null!;
    private Dictionary<string, EventBusEntity.EventHandler<BenchEventData>[]> _plainMap = null!;
    private int _turn;
    private int _sink;

    [Params(1, 10)]
    public int Handlers;

    [GlobalSetup]
    public void Setup()
    {
        _handlers = Enumerable.Range(0, Handlers).Select(_ => new EventBusEntity.EventHandler<BenchEventData>(Handle)).ToArray();
        _bus = new EventBusEntity();
        _subject = new Subject<BenchEventData>();
        _alternatingIds = [string.Concat(EventId, "_A"), string.Concat(EventId, "_B")];
        _plainMap = new(StringComparer.Ordinal) { [EventId + "_A"] = _handlers, [EventId + "_B"] = _handlers };
        foreach (var handler in _handlers)
        {
            _bus.Subscribe(EventId, handler);
            _bus.Subscribe(EventId + "_A", handler);
            _bus.Subscribe(EventId + "_B", handler);
            _subject.Subscribe(e => handler(e));
        }
    }

    // Not inlined: otherwise the profile-guided JIT inlines it into the direct call but not into the bus, and
    // the baseline would measure no call at all.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Handle(BenchEventData e) => _sink += e.Value + 1;

    [Benchmark(Baseline = true)]
    public void DirectCall()
    {
        var handlers = _handlers;
        for (var i = 0; i < handlers.Length; i++) handlers[i](_payload);
    }

    [Benchmark]
    public void BusImmediatePublish() => _bus.Publish(EventId, _payload, EventPriority.Immediate);

    [Benchmark]
    public void BusImmediatePublishAlternatingIds()
    {
        _turn ^= 1;
        _bus.Publish(_alternatingIds[_turn], _payload, EventPriority.Immediate);
    }

    [Benchmark]
    public void DictionaryLookupThenDirectCall()
    {
        _turn ^= 1;
        if (!_plainMap.TryGetValue(_alternatingIds[_turn], out var handlers)) return;
        for (var i = 0; i < handlers.Length; i++) handlers[i](_payload);
    }

    [Benchmark]
    public void R3SubjectOnNext() => _subject.OnNext(_payload);

    [GlobalCleanup]
    public void Cleanup() => _subject.Dispose();
}
