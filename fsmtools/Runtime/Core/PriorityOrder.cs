namespace FSM.Core;

/// <summary>
/// Items kept in creation order, read highest priority first. The sorted copy is cached and rebuilt only when
/// an item is added or removed or a priority has changed since the last sort, so a step allocates nothing.
/// Each rebuild makes new arrays: a walk over the previous order is not disturbed by changes made during it.
/// </summary>
internal sealed class PriorityOrder<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Func<T, int> _priorityOf;
    private T[] _sorted = [];
    private int[] _sortedPriorities = [];
    private bool _membershipChanged;

    public PriorityOrder(Func<T, int> priorityOf) => _priorityOf = priorityOf;

    public int Count => _items.Count;

    public void Add(T item)
    {
        _items.Add(item);
        _membershipChanged = true;
    }

    public bool Remove(T item)
    {
        if (!_items.Remove(item)) return false;
        _membershipChanged = true;
        return true;
    }

    public void Clear()
    {
        _items.Clear();
        _membershipChanged = true;
    }

    /// <summary>The items by priority, highest first; equal priorities in creation order.</summary>
    public T[] Sorted()
    {
        if (_membershipChanged || PrioritiesChanged()) Rebuild();
        return _sorted;
    }

    private bool PrioritiesChanged()
    {
        for (var i = 0; i < _sorted.Length; i++)
            if (_priorityOf(_sorted[i]) != _sortedPriorities[i]) return true;
        return false;
    }

    private void Rebuild()
    {
        var items = _items.ToArray();
        var priorities = new int[items.Length];
        for (var i = 0; i < items.Length; i++) priorities[i] = _priorityOf(items[i]);
        // Insertion sort: stable, and the lists are short.
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var priority = priorities[i];
            var j = i - 1;
            for (; j >= 0 && priorities[j] < priority; j--)
            {
                items[j + 1] = items[j];
                priorities[j + 1] = priorities[j];
            }
            items[j + 1] = item;
            priorities[j + 1] = priority;
        }
        _sorted = items;
        _sortedPriorities = priorities;
        _membershipChanged = false;
    }
}
