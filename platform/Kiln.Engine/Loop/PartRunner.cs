namespace Kiln.Engine;

/// <summary>
/// Calls the frame hooks of parts. Each phase walks the parts registered when it began; a part added during
/// a walk first runs in the next frame, a part destroyed during a walk is skipped from then on.
/// </summary>
internal static class PartRunner
{
    private static readonly List<Part> Parts = new();
    private static Part[] _walk = new Part[64];
    private static bool _hasDestroyed;

    public static void Register(Part part) => Parts.Add(part);

    public static void Unregister(Part part) => _hasDestroyed = true;

    public static void RunUpdate()
    {
        var count = Snapshot();
        for (var i = 0; i < count; i++)
        {
            var part = _walk[i];
            if (!part.Started && part.Awoken && part.IsActiveAndEnabled)
            {
                part.Started = true;
                Guard(part, static p => p.Start());
            }
        }
        for (var i = 0; i < count; i++)
        {
            var part = _walk[i];
            if (part.Started && part.IsActiveAndEnabled) Guard(part, static p => p.Update());
        }
        Array.Clear(_walk, 0, count);
    }

    public static void RunLateUpdate()
    {
        var count = Snapshot();
        for (var i = 0; i < count; i++)
        {
            var part = _walk[i];
            if (part.Started && part.IsActiveAndEnabled) Guard(part, static p => p.LateUpdate());
        }
        Array.Clear(_walk, 0, count);
    }

    private static int Snapshot()
    {
        if (_hasDestroyed)
        {
            Parts.RemoveAll(static p => p.IsDestroyed);
            _hasDestroyed = false;
        }
        if (_walk.Length < Parts.Count) _walk = new Part[Math.Max(Parts.Count, _walk.Length * 2)];
        Parts.CopyTo(_walk);
        return Parts.Count;
    }

    private static void Guard(Part part, Action<Part> hook)
    {
        try { hook(part); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public static void Reset()
    {
        Parts.Clear();
        _hasDestroyed = false;
    }
}
