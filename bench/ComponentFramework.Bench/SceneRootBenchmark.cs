using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Kiln.Engine;

namespace ComponentFramework.Bench;

/// <summary>
/// Top-level scene nodes at 10,000 and 100,000: creating them, destroying them in creation order, and moving
/// them under one parent, each reported per node with the 10,000 case as the baseline of its group, so the
/// ratio is how much a node costs more in the larger scene (1 when the cost is linear).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 5, invocationCount: 1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SceneRootBenchmark
{
    private const int Small = 10_000;
    private const int Large = 100_000;
    private HeadlessHost? _host;
    private Scene? _scene;
    private SceneNode[] _nodes = [];
    private SceneNode? _holder;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Log.SetSinks();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [IterationSetup(Targets = [nameof(Add10k), nameof(Add100k)])]
    public void EmptyScene() => _scene = Scenes.CreateEmpty("bench");

    [IterationSetup(Targets = [nameof(Destroy10k), nameof(Reparent10k)])]
    public void SmallScene() => Fill(Small);

    [IterationSetup(Targets = [nameof(Destroy100k), nameof(Reparent100k)])]
    public void LargeScene() => Fill(Large);

    [IterationCleanup]
    public void Unload()
    {
        if (_scene is not null) Scenes.Unload(_scene);
        _scene = null;
        _nodes = [];
        _holder = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Small), BenchmarkCategory("add")]
    public void Add10k() => Add(Small);

    [Benchmark(OperationsPerInvoke = Large), BenchmarkCategory("add")]
    public void Add100k() => Add(Large);

    [Benchmark(Baseline = true, OperationsPerInvoke = Small), BenchmarkCategory("destroy")]
    public void Destroy10k() => DestroyAll();

    [Benchmark(OperationsPerInvoke = Large), BenchmarkCategory("destroy")]
    public void Destroy100k() => DestroyAll();

    [Benchmark(Baseline = true, OperationsPerInvoke = Small), BenchmarkCategory("reparent")]
    public void Reparent10k() => ReparentAll();

    [Benchmark(OperationsPerInvoke = Large), BenchmarkCategory("reparent")]
    public void Reparent100k() => ReparentAll();

    private void Add(int count)
    {
        for (var i = 0; i < count; i++) _ = new SceneNode("", _scene);
    }

    private void DestroyAll()
    {
        foreach (var node in _nodes) EngineObject.Destroy(node);
    }

    private void ReparentAll()
    {
        var holder = _holder!.Transform;
        foreach (var node in _nodes) node.Transform.SetParent(holder);
    }

    private void Fill(int count)
    {
        _scene = Scenes.CreateEmpty("bench");
        _holder = new SceneNode("holder", _scene);
        _nodes = new SceneNode[count];
        for (var i = 0; i < count; i++) _nodes[i] = new SceneNode("", _scene);
    }
}
