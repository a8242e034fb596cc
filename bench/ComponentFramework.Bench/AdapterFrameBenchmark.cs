/*
 * Measures what the engine's frame loop adds to 10,000 OnUpdate calls. Setup builds the entities,
 * keeps a delegate to each component's OnUpdate and steps the host, so both benchmarks drive the
 * same component instances. DelegateLoop calls the delegates directly, while AdapterFrame runs a
 * frame and reaches the components through the adapters.
 */
using BenchmarkDotNet.Attributes;
using ComponentSystem;
using Kiln.Engine;

namespace ComponentFramework.Bench;

/// <summary>
/// One frame of the per-frame driver over 10,000 updatable components, spread over engine-bound entities with
/// 1, 10 or 100 component types each (an entity holds one component per type), against a plain loop over
/// 10,000 delegates to the same components' OnUpdate: the work without the framework.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AdapterFrameBenchmark
{
    private const int Components = 10_000;
    private Action<float>[] _delegates = [];
    private HeadlessHost? _host;

    [Params(1, 10, 100)]
    public int PerEntity { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.SetSinks();
        // The 10 by 10 marker pairs give at most 100 distinct closed types, so a PerEntity above
        // 100 would leave the total short of 10,000.
        var types = Markers.SelectMany(a => Markers.Select(b => typeof(Tick<,>).MakeGenericType(a, b))).Take(PerEntity).ToArray();
        var delegates = new List<Action<float>>();
        // PerEntity must divide 10,000 exactly to keep the total: 100 per entity gives 100
        // entities.
        for (var e = 0; e < Components / PerEntity; e++)
        {
            var node = new SceneNode($"entity {e}");
            var mono = node.AddPart<EntityMono>();
            foreach (var t in types) delegates.Add(((IUpdatable)mono.entityPlain.AddComponent(t)).OnUpdate);
            node.AddPart<ComponentAdapter>();
        }
        _delegates = delegates.ToArray();
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over 10,000 delegates")]
    public void DelegateLoop()
    {
        var dt = GameTime.DeltaTime;
        foreach (var d in _delegates) d(dt);
    }

    [Benchmark(Description = "one frame of ComponentAdapter over 10,000 IUpdatable")]
    public void AdapterFrame() => FrameLoop.RunFrame(HeadlessHost.DefaultDelta);

    private static readonly Type[] Markers =
        [typeof(M0), typeof(M1), typeof(M2), typeof(M3), typeof(M4), typeof(M5), typeof(M6), typeof(M7), typeof(M8), typeof(M9)];

    public struct M0; public struct M1; public struct M2; public struct M3; public struct M4;
    public struct M5; public struct M6; public struct M7; public struct M8; public struct M9;

    /// <summary>
    /// The type arguments go unused in the body; they only make each closed type distinct, as an
    /// entity holds one component per type.
    /// </summary>
    public sealed class Tick<TA, TB> : ComponentWithId, IUpdatable
    {
        public float Elapsed;
        public void OnUpdate(float deltaTime) => Elapsed += deltaTime;
    }
}
