using Kiln.Engine;

namespace ComponentSystem;

/// <summary>
/// One number that moves whenever what a per-frame driver calls may have changed: the components of any entity, the
/// inner entity of any engine-bound entity, or the run state of an adapter or an engine-bound entity (enabled,
/// started, node activity, destroyed). A steady frame then checks this number instead of reading its entity; other
/// parts coming and going leave it alone.
/// </summary>
internal static class EntityChanges
{
    private static int _changes;

    public static int Current => unchecked(Volatile.Read(ref _changes) + Part.StateChanges);

    // Atomic, so that a change made off the main thread cannot be lost to a concurrent one; changes are rare.
    public static void Note() => Interlocked.Increment(ref _changes);
}
