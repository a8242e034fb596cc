namespace ActionSystem;

/// <summary>
/// The handlers of one event id, in subscription order. Every change writes a new array, so a dispatch that
/// holds the array it started with sees neither additions nor removals made while it runs, and a publish
/// copies nothing.
/// </summary>
internal sealed class HandlerList
{
    public HandlerEntry[] Items { get; private set; } = [];

    public int Count => Items.Length;

    public void Add(HandlerEntry entry)
    {
        var old = Items;
        var next = new HandlerEntry[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[old.Length] = entry;
        Items = next;
    }

    /// <summary>Removes the first entry bound to the same object and method; false when there is none.</summary>
    public bool RemoveFirst(Delegate handler)
    {
        var old = Items;
        var at = Array.FindIndex(old, e => e.Handler.Equals(handler));
        if (at < 0) return false;
        var next = new HandlerEntry[old.Length - 1];
        Array.Copy(old, 0, next, 0, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        Items = next;
        return true;
    }
}
