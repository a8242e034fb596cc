namespace Kiln.Engine;

/// <summary>
/// The parts of one walk, in order of registration, with the array a walk reads. The array is rebuilt only
/// when parts were added or may have left since the last walk, so a steady frame neither copies nor allocates.
/// </summary>
internal sealed class PartPhase(Predicate<Part> leaves)
{
    private readonly List<Part> _parts = new();
    private Part[] _walk = [];
    private int _walkCount;
    private bool _added;
    private bool _removed;

    public void Add(Part part)
    {
        _parts.Add(part);
        _added = true;
    }

    /// <summary>Some part may meet the leaving condition now; it is dropped at the next snapshot.</summary>
    public void MarkLeaving() => _removed = true;

    /// <summary>The array to walk and its length; the array is not changed until the next call.</summary>
    public Part[] Snapshot(out int count)
    {
        if (_removed)
        {
            _parts.RemoveAll(leaves);
            _removed = false;
            _added = true;
        }
        if (_added)
        {
            if (_walk.Length < _parts.Count) _walk = new Part[Math.Max(_parts.Count, _walk.Length * 2)];
            _parts.CopyTo(_walk);
            if (_walkCount > _parts.Count) Array.Clear(_walk, _parts.Count, _walkCount - _parts.Count);
            _walkCount = _parts.Count;
            _added = false;
        }
        count = _walkCount;
        return _walk;
    }

    public void Clear()
    {
        _parts.Clear();
        Array.Clear(_walk);
        _walk = [];
        _walkCount = 0;
        _added = _removed = false;
    }
}
