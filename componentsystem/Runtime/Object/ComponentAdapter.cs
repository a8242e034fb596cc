using Kiln.Engine;

namespace ComponentSystem;

/// <summary>
/// The per-frame driver: each frame it calls <see cref="IUpdatable.OnUpdate"/> with the scaled frame time on
/// the components of the <see cref="EntityMono"/> on the same node. Without one it removes itself at wake-up.
/// </summary>
public sealed class ComponentAdapter : Part
{
    private EntityMono? _entityMono;
    private EntityPlain? _walked;
    private int _walkedVersion;
    private Action<float>[] _updaters = [];

    protected override void Awake()
    {
        _entityMono = Node.GetPart<EntityMono>();
        if (_entityMono is null) DestroySelf();
    }

    protected override void Update()
    {
        // The entity is on this adapter's own node, which the frame walk has just found alive and active.
        var mono = _entityMono;
        if (mono is null || mono.IsDestroyed) return;
        var entity = mono.entityPlain;
        // The updatable components of the entity, rebuilt only when its components change. A walk holds the
        // array it started with, so additions and removals during the walk take effect next frame, and steady
        // frames allocate nothing.
        if (entity != _walked || entity.Version != _walkedVersion)
        {
            _updaters = BuildUpdaters(entity);
            _walked = entity;
            _walkedVersion = entity.Version;
        }
        var updaters = _updaters;
        for (var i = 0; i < updaters.Length; i++) updaters[i](GameTime.DeltaTime);
    }

    // Delegates rather than interface calls: one call site over many component types stays a plain indirect call.
    private static Action<float>[] BuildUpdaters(EntityPlain entity)
    {
        var list = new List<Action<float>>();
        foreach (var c in entity.GetComponents())
            if (c is IUpdatable u) list.Add(u.OnUpdate);
        return list.ToArray();
    }
}
