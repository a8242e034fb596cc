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
    private static readonly PartPhase Updating = new(static p => p.IsDestroyed, withRuns: true);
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
        // Only the walks the part is in are rebuilt: a destroyed part without hooks costs none of them anything.
        var hooks = PartHookTable.Of(part.GetType());
        if (hooks == PartHooks.None) return;
        if (!part.Started) Starting.MarkLeaving();
        if ((hooks & PartHooks.Update) != 0) Updating.MarkLeaving();
        if ((hooks & PartHooks.LateUpdate) != 0) LateUpdating.MarkLeaving();
    }

    public static void RunUpdate()
    {
        // Both walks of the update phase see the parts registered when the phase began.
        var starting = Starting.Snapshot(out var startCount);
        var updating = Updating.Snapshot(out var updateCount);
        var runs = Updating.Runs;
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
        var nextRun = 0;
        for (var i = 0; i < updateCount; i++)
        {
            if (nextRun < runs.Length && runs[nextRun].Start == i)
            {
                var run = runs[nextRun++];
                try { run.Updater.Update(new ReadOnlySpan<Part>(updating, i, run.Count)); }
                catch (Exception ex) { Log.Exception(ex); }
                i += run.Count - 1;
                continue;
            }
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
internal sealed class PartPhase(Predicate<Part> leaves, bool withRuns = false)
{
    private readonly List<Part> _parts = new();
    private Part[] _walk = [];
    private int _walkCount;
    private bool _added;
    private bool _removed;

    /// <summary>The runs of the walk array that a <see cref="PartRunUpdater"/> updates, in order; rebuilt with the array.</summary>
    public (int Start, int Count, PartRunUpdater Updater)[] Runs { get; private set; } = [];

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
            if (withRuns) Runs = FindRuns(_walk, _walkCount, Runs);
        }
        count = _walkCount;
        return _walk;
    }

    // Two or more consecutive parts of one type that has an updater; a lone part is cheaper walked as usual. The
    // updater of the n-th run of a type is kept for the n-th run of that type in the new walk, told of the change,
    // so the buffers it keeps are not allocated anew at every change of the walk.
    private static (int, int, PartRunUpdater)[] FindRuns(Part[] walk, int count, (int Start, int Count, PartRunUpdater Updater)[] old)
    {
        // Made only when there are updaters to keep: a walk without runs allocates nothing here.
        Dictionary<Type, Queue<PartRunUpdater>>? spare = null;
        foreach (var run in old)
        {
            spare ??= new();
            if (!spare.TryGetValue(run.Updater.PartType!, out var queue)) spare[run.Updater.PartType!] = queue = new();
            queue.Enqueue(run.Updater);
        }
        List<(int, int, PartRunUpdater)>? runs = null;
        for (var start = 0; start < count;)
        {
            var type = walk[start].GetType();
            var end = start + 1;
            while (end < count && walk[end].GetType() == type) end++;
            if (end - start > 1 && PartRunUpdater.FactoryOf(type) is { } create)
            {
                var updater = spare is not null && spare.TryGetValue(type, out var queue) && queue.Count > 0 ? queue.Dequeue() : create();
                updater.OnWalkChanged();
                (runs ??= new()).Add((start, end - start, updater));
            }
            start = end;
        }
        return runs?.ToArray() ?? [];
    }

    public void Clear()
    {
        Runs = [];
        _parts.Clear();
        Array.Clear(_walk);
        _walk = [];
        _walkCount = 0;
        _added = _removed = false;
    }
}
