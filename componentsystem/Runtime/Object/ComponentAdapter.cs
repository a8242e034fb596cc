using Kiln.Engine;

namespace ComponentSystem;

/// <summary>
/// The per-frame driver: each frame it calls <see cref="IUpdatable.OnUpdate"/> with the scaled frame time on
/// the components of the <see cref="EntityMono"/> on the same node. Without one it removes itself at wake-up.
/// </summary>
public sealed class ComponentAdapter : Part
{
    // The per-frame driver's flat walk derives from this part's run state.
    protected override bool CountsStateChanges => true;

    // Adapters next to each other in the frame walk (the usual case: entities built together) share one flat walk.
    static ComponentAdapter() => PartRunUpdater.Register(typeof(ComponentAdapter), static () => new AdapterRun());

    // What a steady frame reads, kept few so that it shares the cache line with the part's own run state.
    private Action<float>? _single;
    // The value of EntityChanges.Current when the walk was last found up to date; one behind at first, so the first
    // update refreshes.
    private int _checkedAt = unchecked(EntityChanges.Current - 1);
    private readonly Source _source = new();

    /// <summary>What the walk was built from, read only after a change.</summary>
    private sealed class Source
    {
        public EntityMono? Mono;
        public EntityPlain? Walked;
        public int WalkedVersion;
        public Action<float>[] Updaters = [];
    }

    /// <summary>The change number this adapter's delegates are up to date with.</summary>
    internal int CheckedAt => _checkedAt;

    /// <summary>The delegates its update calls, as of <see cref="CheckedAt"/>.</summary>
    internal Action<float>[] Updaters => _source.Updaters;

    protected override void Awake()
    {
        _source.Mono = Node.GetPart<EntityMono>();
        if (_source.Mono is null) DestroySelf();
    }

    protected override void Update()
    {
        // Steady frames check one number; only after some change anywhere are the entity and its components read.
        if (_checkedAt != EntityChanges.Current) Refresh();
        var single = _single;
        if (single is not null)
        {
            single(GameTime.DeltaTime);
            return;
        }
        // A walk holds the array it started with, so additions and removals during the walk take effect next frame.
        var updaters = _source.Updaters;
        for (var i = 0; i < updaters.Length; i++) updaters[i](GameTime.DeltaTime);
    }

    /// <summary>
    /// Brings the walk up to date with the entity: nothing once the entity part is destroyed (the adapter's own node
    /// has just been found alive and active by the frame walk), otherwise the updatable components of the current
    /// inner entity (which reading creates when there is none), rebuilt only when its components changed.
    /// </summary>
    private void Refresh()
    {
        var source = _source;
        var mono = source.Mono;
        if (mono is null || mono.IsDestroyed)
        {
            source.Updaters = [];
            _single = null;
        }
        else
        {
            var entity = mono.entityPlain;
            if (entity != source.Walked || entity.Version != source.WalkedVersion)
            {
                var updaters = source.Updaters = BuildUpdaters(entity);
                _single = updaters.Length == 1 ? updaters[0] : null;
                source.Walked = entity;
                source.WalkedVersion = entity.Version;
            }
        }
        // Taken last: reading the inner entity may create one, and that change is already seen here.
        _checkedAt = EntityChanges.Current;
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
