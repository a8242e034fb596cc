using Kiln.Engine;

namespace ComponentSystem;

/// <summary>
/// Updates a run of consecutive <see cref="ComponentAdapter"/>s in the frame walk from one flat array of their
/// components' update delegates, so a steady frame reads neither the adapters nor their entities. The array is
/// taken from the adapters' own caches only when nothing changed since they were all brought up to date; any change
/// (noted by <see cref="EntityChanges"/>) sends the rest of the run back to each adapter's own update, which gives
/// exactly the calls the walk gave part by part.
/// </summary>
internal sealed class AdapterRun : PartRunUpdater
{
    private Action<float>[] _flat = [];
    // Per running adapter, in walk order: where its delegates end in the flat array, and its index in the run.
    private int[] _ends = [];
    private int[] _indices = [];
    private int _count;
    private int _total;
    private bool _built;
    private int _builtAt;

    protected override void OnWalkChanged() => _built = false;

    public override void Update(ReadOnlySpan<Part> run)
    {
        if (!_built || _builtAt != EntityChanges.Current)
        {
            _built = false;
            if (!TryBuild(run))
            {
                UpdateEach(run, 0);
                return;
            }
        }
        var flat = _flat;
        var ends = _ends;
        var count = _count;
        var total = _total;
        var at = _builtAt;
        // Changes are looked for where an adapter's delegates end: an adapter finishes its own walk whatever its
        // components change, so looking sooner would change nothing.
        var k = 0;
        while (k < count && ends[k] == 0) k++;
        var end = k < count ? ends[k] : 0;
        for (var next = 0; next < total; next++)
        {
            try { flat[next](GameTime.DeltaTime); }
            catch (Exception ex)
            {
                // A failure ends that adapter's walk, as it would its own update.
                Log.Exception(ex);
                next = end - 1;
            }
            if (next + 1 < end) continue;
            if (EntityChanges.Current != at)
            {
                // The change came from the adapter whose last delegate just ran: the later ones update themselves.
                _built = false;
                UpdateEach(run, _indices[k] + 1);
                return;
            }
            // On to the next adapter with delegates; those without have nothing to call.
            while (++k < count && ends[k] <= next + 1) { }
            if (k < count) end = ends[k];
        }
    }

    private static void UpdateEach(ReadOnlySpan<Part> run, int from)
    {
        for (var i = from; i < run.Length; i++) UpdateOne(run[i]);
    }

    /// <summary>
    /// Gathers the running adapters' delegates, possible only when every one of them is up to date with the current
    /// state (each did its own update since the last change); allocates only when the run has outgrown the arrays.
    /// </summary>
    private bool TryBuild(ReadOnlySpan<Part> run)
    {
        var now = EntityChanges.Current;
        var count = 0;
        var total = 0;
        foreach (var part in run)
        {
            if (!IsRunning(part)) continue;
            var adapter = (ComponentAdapter)part;
            if (adapter.CheckedAt != now) return false;
            count++;
            total += adapter.Updaters.Length;
        }
        if (_ends.Length < count)
        {
            _ends = new int[count];
            _indices = new int[count];
        }
        if (_flat.Length < total) _flat = new Action<float>[total];
        else Array.Clear(_flat, total, _flat.Length - total);
        var k = 0;
        var next = 0;
        for (var i = 0; i < run.Length; i++)
        {
            if (!IsRunning(run[i])) continue;
            var updaters = ((ComponentAdapter)run[i]).Updaters;
            updaters.CopyTo(_flat, next);
            next += updaters.Length;
            _ends[k] = next;
            _indices[k++] = i;
        }
        _count = count;
        _total = total;
        _builtAt = now;
        _built = true;
        return true;
    }
}
