using Kiln.Engine;

namespace ComponentSystem;

/// <summary>
/// The per-frame driver: each frame it calls <see cref="IUpdatable.OnUpdate"/> with the scaled frame time on
/// the components of the <see cref="EntityMono"/> on the same node. Without one it removes itself at wake-up.
/// </summary>
public sealed class ComponentAdapter : Part
{
    // Its run state moves the driver's change number, as the entity part's does.
    protected override bool CountsStateChanges => true;

    // What a steady frame reads, kept few so that it shares the cache line with the part's own run state.
    private Action<float>[] _updaters = [];
    // The value of EntityChanges.Current when the delegates were last found up to date; one behind at first, so the
    // first update refreshes.
    private int _checkedAt = unchecked(EntityChanges.Current - 1);
    private EntityMono? _mono;

    protected override void Awake()
    {
        _mono = Node.GetPart<EntityMono>();
        if (_mono is null) DestroySelf();
    }

    protected override void Update()
    {
        // Steady frames check one number; only after some change anywhere is the entity read again.
        if (_checkedAt != EntityChanges.Current) Refresh();
        // A walk holds the array it started with, so additions and removals during the walk take effect next frame;
        // a failure ends the walk and is logged by the frame walk.
        var updaters = _updaters;
        var deltaTime = GameTime.DeltaTime;
        for (var i = 0; i < updaters.Length; i++) updaters[i](deltaTime);
    }

    /// <summary>
    /// Nothing once the entity part is destroyed (the adapter's own node has just been found alive and active by the
    /// frame walk), otherwise the update delegates of the current inner entity, which reading creates when there is none.
    /// </summary>
    private void Refresh()
    {
        var mono = _mono;
        _updaters = mono is null || mono.IsDestroyed ? [] : mono.entityPlain.Updaters;
        // Taken last: reading the inner entity may create one, and that change is already seen here.
        _checkedAt = EntityChanges.Current;
    }
}
