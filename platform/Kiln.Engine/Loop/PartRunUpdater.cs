namespace Kiln.Engine;

/// <summary>
/// Updates a run of consecutive parts of one type in the frame walk with one call, for part types with many
/// instances that can drive their updates from data they keep rather than with one call per part. The result must
/// be the same as updating each part of the run in turn: a part is updated only while <see cref="IsRunning"/>, and
/// a part whose update throws is logged and the walk goes on with the next one (<see cref="UpdateOne"/> does both).
/// Whenever the walk changes, <see cref="OnWalkChanged"/> is called before the next update: the parts of the run
/// may then be others, and whatever the updater derived from them must be derived again.
/// </summary>
public abstract class PartRunUpdater
{
    private static readonly Dictionary<Type, Func<PartRunUpdater>> Factories = new();

    /// <summary>Has the consecutive parts of exactly <paramref name="partType"/> updated by updaters from <paramref name="create"/>.</summary>
    public static void Register(Type partType, Func<PartRunUpdater> create)
    {
        lock (Factories) Factories[partType] = () => create().For(partType);
    }

    internal static Func<PartRunUpdater>? FactoryOf(Type partType)
    {
        lock (Factories) return Factories.GetValueOrDefault(partType);
    }

    internal Type? PartType { get; private set; }

    private PartRunUpdater For(Type partType)
    {
        PartType = partType;
        return this;
    }

    /// <summary>The walk changed: the next run may hold other parts.</summary>
    protected internal virtual void OnWalkChanged() { }

    /// <summary>Updates the parts of <paramref name="run"/>, which are in walk order and do not change until the next walk change.</summary>
    public abstract void Update(ReadOnlySpan<Part> run);

    /// <summary>Started, active and enabled on a live node: whether the part's update is due now.</summary>
    protected static bool IsRunning(Part part) => part.IsRunning;

    /// <summary>What the frame walk does for one part: its update if due, a failure logged.</summary>
    protected static void UpdateOne(Part part)
    {
        if (!part.IsRunning) return;
        try { part.Update(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
