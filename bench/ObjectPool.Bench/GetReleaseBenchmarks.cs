/*
 * Compares one get and release on Com_ObjectPool with the same pair on the Microsoft pool. Setup
 * creates both pools and runs one pair on each, which keeps first-use work out of the measurement.
 * Each benchmark then touches the object between the two calls.
 */
using BenchmarkDotNet.Attributes;
using Kiln.Engine;
using Microsoft.Extensions.ObjectPool;
using VornFramework.ObjectPool;

namespace ObjectPool.Bench;

/// <summary>
/// Needs a public parameterless constructor, because DefaultPooledObjectPolicy creates instances
/// through new().
/// </summary>
public sealed class PooledThing
{
    public int Uses;
}

/// <summary>One get and one release of a plain object, against the default pool of Microsoft.Extensions.ObjectPool (baseline).</summary>
[MemoryDiagnoser]
public class GetReleaseBenchmarks
{
    private DefaultObjectPool<PooledThing> _defaultPool = null!;
    private Com_ObjectPool<PooledThing> _pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        _defaultPool = new DefaultObjectPool<PooledThing>(new DefaultPooledObjectPolicy<PooledThing>());
        _defaultPool.Return(_defaultPool.Get());
        var config = new ObjectPoolConfig<PooledThing> { CreationFunc_Sync = () => new PooledThing() };
        _pool = new Com_ObjectPool<PooledThing>(config, "PooledThing/default", new SceneNode("PoolManager_Entity"));
        _pool.Release_Sync(_pool.Get_Sync());
    }

    [Benchmark(Baseline = true)]
    public PooledThing DefaultObjectPoolGetReturn()
    {
        var thing = _defaultPool.Get();
        thing.Uses++;
        _defaultPool.Return(thing);
        // The object already belongs to the pool again here; the reference only serves as the
        // benchmark's result.
        return thing;
    }

    [Benchmark]
    public PooledThing ComObjectPoolGetRelease()
    {
        var thing = _pool.Get_Sync();
        thing.Uses++;
        _pool.Release_Sync(thing);
        return thing;
    }
}
