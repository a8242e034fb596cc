namespace ActionSystem;

/// <summary>
/// The handlers of one event id, in subscription order. A dispatch works on a snapshot of the list, built on
/// the first dispatch after a change and kept until the next change, so a dispatch sees neither additions nor
/// removals made while it runs, a steady publish copies nothing, and many changes in a row cost one rebuild.
/// </summary>
internal sealed class HandlerList
{
    private readonly List<HandlerEntry> _entries = new();
    private HandlerEntry[]? _current;

    public int Count => _entries.Count;

    /// <summary>The handlers as of now; the array is never changed, so a dispatch may walk it while handlers change.</summary>
    public HandlerEntry[] Current => _current ??= _entries.ToArray();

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
}
