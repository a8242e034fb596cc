using Kiln.Engine;

namespace ComponentSystem;

/// <summary>
/// The per-frame driver: each frame it calls <see cref="IUpdatable.OnUpdate"/> with the scaled frame time on
/// the components of the <see cref="EntityMono"/> on the same node. Without one it removes itself at wake-up.
/// </summary>
public sealed class ComponentAdapter : Part
{
    private EntityMono? _entityMono;
    private Component[] _snapshot = new Component[8];

    protected override void Awake()
    {
        _entityMono = Node.GetPart<EntityMono>();
        if (_entityMono is null) DestroySelf();
    }

    protected override void Update()
    {
        if (_entityMono is null || _entityMono.IsDestroyed || _entityMono.Node.IsDestroyed) return;
        var entity = _entityMono.entityPlain;
        // A snapshot of the components into a reused buffer: additions and removals during the walk take effect
        // next frame, and steady frames allocate nothing.
        if (_snapshot.Length < entity.ComponentCount) _snapshot = new Component[Math.Max(entity.ComponentCount, _snapshot.Length * 2)];
        var count = entity.CopyComponentsTo(_snapshot);
        try
        {
            for (var i = 0; i < count; i++)
                if (_snapshot[i] is IUpdatable updatable) updatable.OnUpdate(GameTime.DeltaTime);
        }
        finally
        {
            Array.Clear(_snapshot, 0, count);
        }
    }
}
