namespace ActionSystem;

/// <summary>
/// The handlers of one event id, in subscription order. A dispatch works on a snapshot of the list, built on
/// the first dispatch after a change and kept until the next change, so a dispatch sees neither additions nor
/// removals made while it runs, a steady publish copies nothing, and many changes in a row cost one rebuild.
/// </summary>
internal sealed class HandlerList
{
    private readonly List<HandlerEntry> _entries = new();
    private Snapshot? _current;

    public int Count => _entries.Count;

    public Snapshot Current => _current ??= new Snapshot(_entries.ToArray());

    public void Add(HandlerEntry entry)
    {
        _entries.Add(entry);
        _current = null;
    }

    /// <summary>Removes the first entry bound to the same object and method; false when there is none.</summary>
    public bool RemoveFirst(Delegate handler)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (!_entries[i].Handler.Equals(handler)) continue;
            _entries.RemoveAt(i);
            _current = null;
            return true;
        }
        return false;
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
