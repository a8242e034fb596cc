using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Kiln.Engine;

namespace ComponentFramework.Bench;

/// <summary>
/// Top-level scene nodes in scenes of 10,000 and of 100,000: creating them, destroying them in creation order,
/// and moving them under one parent, reported per node with the 10,000 case as the baseline of its group, so the
/// ratio is how much a node costs more in the larger scene (1 when the cost is linear). Both cases handle
/// 100,000 nodes (ten scenes of 10,000 or one of 100,000), so memory and collection costs are the same and the
/// ratio shows the scene size alone.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 5, invocationCount: 1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SceneRootBenchmark
{
    private const int Nodes = 100_000;
    private const int Small = 10_000;
    private HeadlessHost? _host;
    private Scene[] _scenes = [];
    private SceneNode[][] _nodes = [];
    private SceneNode[] _holders = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.SetSinks();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [IterationSetup(Targets = [nameof(Add10k)])]
    public void EmptySmallScenes() => Open(Nodes / Small, 0);

    [IterationSetup(Targets = [nameof(Add100k)])]
    public void EmptyLargeScene() => Open(1, 0);

    [IterationSetup(Targets = [nameof(Destroy10k), nameof(Reparent10k)])]
    public void SmallScenes() => Open(Nodes / Small, Small);

    [IterationSetup(Targets = [nameof(Destroy100k), nameof(Reparent100k)])]
    public void LargeScene() => Open(1, Nodes);

    [IterationCleanup]
    public void Unload()
    {
        foreach (var scene in _scenes) Scenes.Unload(scene);
        _scenes = [];
        _nodes = [];
        _holders = [];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Nodes), BenchmarkCategory("add")]
    public void Add10k() => AddAll(Small);

    [Benchmark(OperationsPerInvoke = Nodes), BenchmarkCategory("add")]
    public void Add100k() => AddAll(Nodes);

    [Benchmark(Baseline = true, OperationsPerInvoke = Nodes), BenchmarkCategory("destroy")]
    public void Destroy10k() => DestroyAll();

    [Benchmark(OperationsPerInvoke = Nodes), BenchmarkCategory("destroy")]
    public void Destroy100k() => DestroyAll();

    [Benchmark(Baseline = true, OperationsPerInvoke = Nodes), BenchmarkCategory("reparent")]
    public void Reparent10k() => ReparentAll();

    [Benchmark(OperationsPerInvoke = Nodes), BenchmarkCategory("reparent")]
    public void Reparent100k() => ReparentAll();

    private void AddAll(int perScene)
    {
        foreach (var scene in _scenes)
            for (var i = 0; i < perScene; i++) _ = new SceneNode("", scene);
    }

    private void DestroyAll()
    {
        foreach (var nodes in _nodes)
            foreach (var node in nodes) EngineObject.Destroy(node);
    }

    private void ReparentAll()
    {
        for (var s = 0; s < _nodes.Length; s++)
        {
            var holder = _holders[s].Transform;
            foreach (var node in _nodes[s]) node.Transform.SetParent(holder);
        }
    }

    /// <summary>Opens <paramref name="count"/> scenes, each with a holder node and <paramref name="perScene"/> top-level nodes.</summary>
    private void Open(int count, int perScene)
    {
        _scenes = new Scene[count];
        _nodes = new SceneNode[count][];
        _holders = new SceneNode[count];
        for (var s = 0; s < count; s++)
        {
            var scene = _scenes[s] = Scenes.CreateEmpty($"bench {s}");
            _holders[s] = new SceneNode("holder", scene);
            var nodes = _nodes[s] = new SceneNode[perScene];
            for (var i = 0; i < perScene; i++) nodes[i] = new SceneNode("", scene);
        }
    }
}
