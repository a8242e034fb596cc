namespace ActionSystem;

/// <summary>
/// The handlers of one event id, in subscription order. Every change writes a new snapshot, so a dispatch that
/// holds the snapshot it started with sees neither additions nor removals made while it runs, and a publish
/// copies nothing.
/// </summary>
internal sealed class HandlerList
{
    private static readonly Snapshot Empty = new([]);

    public Snapshot Current { get; private set; } = Empty;

    public int Count => Current.Entries.Length;

    public void Add(HandlerEntry entry)
    {
        var old = Current.Entries;
        var next = new HandlerEntry[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[old.Length] = entry;
        Current = new Snapshot(next);
    }

    /// <summary>Removes the first entry bound to the same object and method; false when there is none.</summary>
    public bool RemoveFirst(Delegate handler)
    {
        var old = Current.Entries;
        var at = Array.FindIndex(old, e => e.Handler.Equals(handler));
        if (at < 0) return false;
        var next = new HandlerEntry[old.Length - 1];
        Array.Copy(old, 0, next, 0, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        Current = new Snapshot(next);
        return true;
    }

    /// <summary>
    /// One state of the list. When every handler takes the same payload type, <see cref="Typed"/> holds them as
    /// an array of that handler type, so a publish of exactly that type calls them without a per-handler test.
    /// </summary>
    internal sealed class Snapshot
    {
        public Snapshot(HandlerEntry[] entries)
        {
            Entries = entries;
            if (entries.Length == 0) return;
            var type = entries[0].PayloadType;
            if (Array.TrueForAll(entries, e => e.PayloadType == type)) Typed = entries[0].ToTypedArray(entries);
        }

        public HandlerEntry[] Entries { get; }

        /// <summary>The handlers as an array of their one handler type; null when their payload types differ.</summary>
        public Array? Typed { get; }
    }
}
