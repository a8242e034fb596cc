using Kiln.Engine;

namespace ComponentSystem;

/// <summary>
/// An entity bound to a scene node. It owns one inner <see cref="EntityPlain"/>, created on first use, which
/// holds its components; destroying the node disposes the inner entity and its components.
/// </summary>
public class EntityMono : Part, IState
{
    // The per-frame driver stops calling the components once this part is destroyed.
    protected override bool CountsStateChanges => true;

    private EntityPlain? _inner;

    /// <summary>The inner entity or null; every change is noted, so the per-frame driver can cache its walk.</summary>
    protected EntityPlain? _entityPlain
    {
        get => _inner;
        set
        {
            _inner = value;
            EntityChanges.Note();
        }
    }

    public UniversalEnum.State state { get; protected set; }

    /// <summary>The inner entity; a plain <see cref="ComponentSystem.EntityPlain"/> is created when there is none.</summary>
    public EntityPlain entityPlain => _entityPlain ?? AddPlainEntity<EntityPlain>();

    /// <summary>Creates and stores a new inner entity; one already there is replaced without being disposed.</summary>
    public T AddPlainEntity<T>() where T : EntityPlain, new()
    {
        var entity = ComponentFactory.CreateEntityPlainByMono<T>(this);
        _entityPlain = entity;
        return entity;
    }

    public T AddComponentPlain<T>() where T : Component, new() => entityPlain.AddComponent<T>();

    public T? GetComponentPlain<T>() where T : Component => entityPlain.GetComponent<T>();

    public void RemoveComponentPlain<T>() where T : Component => entityPlain.RemoveComponent<T>();

    public virtual void Initialization() => state = UniversalEnum.State.IsInited;

    /// <summary>Runs when the node is destroyed. Overrides do their own clean-up first and then call this.</summary>
    protected override void OnDestroy() => Do_Destroy();

    public virtual void Do_Destroy()
    {
        if (state != UniversalEnum.State.Disposed) Dispose();
    }

    public virtual void DisposePlainEntity()
    {
        if (_entityPlain is null || _entityPlain.IsDisposed()) return;
        _entityPlain.Dispose();
        _entityPlain = null;
    }

    public virtual void ReStart() => Move(UniversalEnum.State.Start, static e => e.ReStart());
    public virtual void Stop() => Move(UniversalEnum.State.Stop, static e => e.Stop());
    public virtual void Pause() => Move(UniversalEnum.State.Pause, static e => e.Pause());
    public virtual void Resume() => Move(UniversalEnum.State.Resume, static e => e.Resume());
    public virtual void Reset() => Move(UniversalEnum.State.Reset, static e => e.Reset());

    public virtual void Dispose()
    {
        if (state == UniversalEnum.State.Disposed) return;
        state = UniversalEnum.State.Disposed;
        DisposePlainEntity();
    }

    public UniversalEnum.State UpdateState(UniversalEnum.State s) => state = s;

    public bool IsStart() => state == UniversalEnum.State.Start;
    public bool IsStop() => state == UniversalEnum.State.Stop;
    public bool IsPause() => state == UniversalEnum.State.Pause;
    public bool IsResume() => state == UniversalEnum.State.Resume;
    public bool IsReset() => state == UniversalEnum.State.Reset;
    public bool IsDisposed() => state == UniversalEnum.State.Disposed;

    private void Move(UniversalEnum.State target, Action<EntityPlain> forward)
    {
        if (state == target) return;
        state = target;
        if (_entityPlain is not null) forward(_entityPlain);
    }
}
