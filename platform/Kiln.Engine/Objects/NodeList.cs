using System.Collections;

namespace Kiln.Engine;

/// <summary>
/// An insertion-ordered set of nodes (a scene's top-level nodes, a transform's children). Adding, removing and
/// membership cost O(1): a removal leaves a hole, and the holes are closed, in order, on the next read by index
/// or enumeration, or once they are half the slots. Enumerating while the set changes fails, as with a list.
/// </summary>
internal sealed class NodeList<T> : IReadOnlyList<T> where T : class, INodeListEntry
{
    private readonly List<T?> _slots = new();
    private int _holes;

    public int Count => _slots.Count - _holes;

    public T this[int index]
    {
        get
        {
            Compact();
            return _slots[index]!;
        }
    }

    public bool Contains(T item)
    {
        var slot = item.ListSlot;
        return slot >= 0 && slot < _slots.Count && ReferenceEquals(_slots[slot], item);
    }

    /// <summary>Adds <paramref name="item"/> at the end; false when it is already in.</summary>
    public bool Add(T item)
    {
        if (Contains(item)) return false;
        item.ListSlot = _slots.Count;
        _slots.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        var slot = item.ListSlot;
        item.ListSlot = -1;
        if (slot == _slots.Count - 1)
        {
            _slots.RemoveAt(slot);
            return true;
        }
        _slots[slot] = null;
        // A set nothing reads (top-level nodes spawned and destroyed oldest first) closes its holes here too, so
        // it never holds more than about twice its nodes; the cost stays O(1) a removal, amortised.
        if (++_holes > 16 && _holes * 2 > _slots.Count) Compact();
        return true;
    }

    public void Clear()
    {
        foreach (var item in _slots)
            if (item is not null) item.ListSlot = -1;
        _slots.Clear();
        _holes = 0;
    }

    /// <summary>A copy in order; later changes do not affect it.</summary>
    public T[] ToArray()
    {
        if (Count == 0) return [];
        Compact();
        return _slots.ToArray()!;
    }

    public IEnumerator<T> GetEnumerator()
    {
        Compact();
        foreach (var item in _slots) yield return item!;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Compact()
    {
        if (_holes == 0) return;
        var kept = 0;
        for (var i = 0; i < _slots.Count; i++)
        {
            var item = _slots[i];
            if (item is null) continue;
            item.ListSlot = kept;
            _slots[kept++] = item;
        }
        _slots.RemoveRange(kept, _slots.Count - kept);
        _holes = 0;
    }
}
