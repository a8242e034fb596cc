namespace Kiln.Engine;

/// <summary>
/// Calls the frame hooks of parts. Each phase walks the parts registered when it began; a part added during
/// a walk first runs in the next frame, a part destroyed during a walk is skipped from then on. A part is
/// walked only in the phases whose hooks its type overrides, and only until it has started for the start step.
/// </summary>
internal static class PartRunner
{
    // Parts that have a Start, Update or LateUpdate and have not started yet: the start step also marks a part
    // as started, which is what lets its updates run.
    private static readonly PartPhase Starting = new(static p => p.IsDestroyed || p.Started);
    private static readonly PartPhase Updating = new(static p => p.IsDestroyed);
    private static readonly PartPhase LateUpdating = new(static p => p.IsDestroyed);

    public static void Register(Part part)
    {
        var hooks = PartHookTable.Of(part.GetType());
        if (hooks == PartHooks.None) return;
        Starting.Add(part);
        if ((hooks & PartHooks.Update) != 0) Updating.Add(part);
        if ((hooks & PartHooks.LateUpdate) != 0) LateUpdating.Add(part);
    }

    public static void Unregister(Part part)
    {
        Starting.MarkLeaving();
        Updating.MarkLeaving();
        LateUpdating.MarkLeaving();
    }

    public static void RunUpdate()
    {
        // Both walks of the update phase see the parts registered when the phase began.
        var starting = Starting.Snapshot(out var startCount);
        var updating = Updating.Snapshot(out var updateCount);
        var started = false;
        for (var i = 0; i < startCount; i++)
        {
            var part = starting[i];
            if (!part.Started && part.Awoken && part.IsActiveAndEnabled)
            {
                part.Started = started = true;
                try { part.Start(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        if (started) Starting.MarkLeaving();
        for (var i = 0; i < updateCount; i++)
        {
            var part = updating[i];
            if (part.IsRunning)
            {
                try { part.Update(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    public static void RunLateUpdate()
    {
        var parts = LateUpdating.Snapshot(out var count);
        for (var i = 0; i < count; i++)
        {
            var part = parts[i];
            if (part.IsRunning)
            {
                try { part.LateUpdate(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    public static void Reset()
    {
        Starting.Clear();
        Updating.Clear();
        LateUpdating.Clear();
    }
}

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
