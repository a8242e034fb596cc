/*
 * Supplies the components and the entity that the tests attach, drive and dispose. They record
 * what happens to them or fail on purpose, and the tests read their public fields afterwards.
 * Because the framework calls Awake and Start from the base constructor, anything those hooks
 * touch has to be ready before a constructor body runs.
 */
using ComponentSystem;

namespace ComponentFramework.Tests;

/// <summary>Records the hooks it sees, with the id and parent at that moment.</summary>
public class Probe : ComponentWithId
{
    /// <summary>
    /// Field initializers run before the base constructor, so the lists exist when Awake fires.
    /// Assigning them in a constructor body would come too late.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<long> IdsSeenInAwake = new();
    public Component? ParentSeenInAwake;
    public int Disposals;

    public Probe() { }
    public Probe(long id) : base(id) { }

    protected override void Awake()
    {
        Calls.Add("Awake");
        IdsSeenInAwake.Add(InstanceId);
        ParentSeenInAwake = Parent;
    }

    protected override void Start()
    {
        Calls.Add("Start");
        base.Start();
    }

    public override void Dispose()
    {
        // Counts each call, even one the base class ignores, so a value of 1 proves that callers
        // did not dispose twice.
        Disposals++;
        base.Dispose();
    }

    /// <summary>
    /// Sets a state directly, without going through an operation such as Pause.
    /// </summary>
    public void ForceState(UniversalEnum.State s) => UpdateState(s);
}

public sealed class OtherProbe : Probe { }

public class Derived : Probe { }

/// <summary>
/// Both overrides throw before any base code runs, so the component's own state stays as it was.
/// </summary>
public sealed class Failing : ComponentWithId
{
    public override void Dispose() => throw new InvalidOperationException("dispose failed");
    public override void Pause() => throw new InvalidOperationException("pause failed");
}

/// <summary>A service that sets itself up in Awake, as the framework's services do.</summary>
public sealed class SelfBuildingService : EntityPlain
{
    public readonly List<string> Order = new();
    public SelfBuildingService() { }
    public SelfBuildingService(long id) : base(id) { }

    protected override void Awake()
    {
        Order.Add("Awake");
        AddComponent<Probe>();
    }
}

public sealed class Ticker : ComponentWithId, IUpdatable
{
    public readonly List<float> Deltas = new();
    public Action? OnTick;

    public void OnUpdate(float deltaTime)
    {
        // Recorded before the callback, so the delta is kept even if OnTick throws.
        Deltas.Add(deltaTime);
        OnTick?.Invoke();
    }
}

public sealed class Passive : ComponentWithId { }

public sealed class NoDefaultCtor : ComponentWithId
{
    public NoDefaultCtor(int x) { _ = x; }
}
