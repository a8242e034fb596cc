namespace ComponentSystem;

/// <summary>
/// A component: a 64-bit id, a lifecycle state and its owner. Construction runs the set-up hooks on the
/// complete object (C# has set every field initialiser of every level before this constructor runs), and the
/// creator sets <see cref="Parent"/> afterwards.
/// </summary>
public abstract class Component : Object, ISerializeToEntity, IState
{
    protected Component() => Constructor();

    /// <summary>For construction forms that run their own hook sequence instead of <see cref="Constructor()"/>.</summary>
    private protected Component(bool runConstructor)
    {
        if (runConstructor) Constructor();
    }

    public long InstanceId { get; set; }

    public UniversalEnum.State state { get; protected set; }

    /// <summary>The owning component or entity; not owned.</summary>
    public Component? Parent { get; set; }

    public EntityPlain? EntityPlain => Parent as EntityPlain;

    public T? GetParent<T>() where T : Component => Parent as T;

    protected UniversalEnum.State UpdateState(UniversalEnum.State newState) => state = newState;

    /// <summary>Construction steps: a new id, Awake, Start, then IsInited whatever Start left.</summary>
    protected override void Constructor()
    {
        InstanceId = IdGenerater.GenerateId();
        RunSetupHooks();
    }

    /// <summary>Awake, Start, then state IsInited.</summary>
    private protected void RunSetupHooks()
    {
        Awake();
        Start();
        state = UniversalEnum.State.IsInited;
    }

    protected override void Start() => state = UniversalEnum.State.Start;

    public bool IsInit() => state == UniversalEnum.State.Init;
    public bool IsInited() => state == UniversalEnum.State.IsInited;
    public bool IsStart() => state == UniversalEnum.State.Start;
    public bool IsStop() => state == UniversalEnum.State.Stop;
    public bool IsPause() => state == UniversalEnum.State.Pause;
    public bool IsResume() => state == UniversalEnum.State.Resume;
    public bool IsReset() => state == UniversalEnum.State.Reset;
    public bool IsDisposed() => state == UniversalEnum.State.Disposed;

    public virtual void Dispose()
    {
        if (state == UniversalEnum.State.Disposed) return;
        InstanceId = 0;
        state = UniversalEnum.State.Disposed;
    }

    public virtual void ReStart() => state = UniversalEnum.State.Start;
    public virtual void Stop() => state = UniversalEnum.State.Stop;
    public virtual void Pause() => state = UniversalEnum.State.Pause;
    public virtual void Resume() => state = UniversalEnum.State.Resume;
    public virtual void Reset() => state = UniversalEnum.State.Reset;
}
