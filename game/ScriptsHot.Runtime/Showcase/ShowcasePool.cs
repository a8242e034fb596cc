using System.Numerics;
using Kiln.Engine;
using VornFramework.ObjectPool;

namespace ScriptsHot;

/// <summary>
/// Shows the items of the showcase table one after the other on a ring around the pedestal: each is a small
/// mesh taken from a pool, shown for <see cref="ShowSeconds"/> and given back, so the same few objects are reused.
/// </summary>
public sealed class ShowcasePool : Part
{
    public const string PoolKey = "showcase";

    public float SpawnInterval = 0.8f;
    public float ShowSeconds = 3.2f;
    public float RingRadius = 1.9f;
    public int Prewarm = 4;

    private readonly List<(SceneNode Node, float ReleaseAt)> _shown = new();
    private List<ShowcaseItem> _items = new();
    private float _nextSpawn;
    private int _spawned;

    public IObjectPool<SceneNode>? Pool { get; private set; }

    public int Spawned => _spawned;

    protected override void Start()
    {
        var pools = GameServices.Pools;
        if (pools is null) return;
        _items = GameTables.ShowcaseItems();
        if (_items.Count == 0) _items.Add(new ShowcaseItem("cube", PrimitiveShape.Cube, new Vector4(0.9f, 0.8f, 0.3f, 1f)));
        Pool = pools.GetPool<SceneNode>(PoolKey) ?? pools.RegisterPool(PoolKey, new ObjectPoolConfig<SceneNode>
        {
            PrewarmCount = Prewarm,
            CreationFunc_Sync = CreateItemNode,
            // The prewarm creates through the awaitable form.
            CreationFuncAsync = _ => Task.FromResult(CreateItemNode()),
            ActivationFunc_Sync = static n => n.SetActive(true),
            RecycleFunc_Sync = static n => n.SetActive(false),
            DestroyFunc_Sync = static n => Destroy(n),
        });
        _nextSpawn = GameTime.Time;
    }

    protected override void Update()
    {
        if (Pool is null) return;
        var now = GameTime.Time;
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            if (_shown[i].ReleaseAt > now) continue;
            Pool.Release_Sync(_shown[i].Node);
            _shown.RemoveAt(i);
        }
        if (now < _nextSpawn) return;
        _nextSpawn = now + SpawnInterval;
        ShowNext();
    }

    private void ShowNext()
    {
        var item = _items[_spawned % _items.Count];
        var node = Pool!.Get_Sync();
        var mesh = node.GetPart<MeshPart>()!;
        mesh.Shape = item.Shape;
        mesh.Color = item.Color;
        var angle = _spawned * 0.9f;
        node.Transform.Position = Transform.Position + new Vector3(MathF.Cos(angle) * RingRadius, 0.6f, MathF.Sin(angle) * RingRadius);
        _shown.Add((node, GameTime.Time + ShowSeconds));
        _spawned++;
        GameServices.Bus?.Publish(GameEvents.ShowcaseSpawned, new GameEventData(item.Name));
    }

    private SceneNode CreateItemNode()
    {
        // The pool keeps its objects under its own scene object.
        var node = new SceneNode("ShowcaseItem");
        node.Transform.LocalScale = new Vector3(0.45f);
        node.AddPart<MeshPart>();
        node.SetActive(false);
        return node;
    }
}
