using Kiln.Engine;

namespace Kiln.Tasks;

/// <summary>
/// The waits that are due on the frame clock. Polled once per frame in the update phase, after the parts;
/// a wait added while polling is first polled in the next frame. Completion runs the awaiting code inline.
/// </summary>
internal static class FrameWaits
{
    private static List<IFrameWait> _active = new();
    private static List<IFrameWait> _spare = new();
    private static bool _polling;
    private static readonly List<IFrameWait> AddedWhilePolling = new();

    static FrameWaits()
    {
        FrameLoop.Register(FrameStep.TaskWaits, Poll);
        Engine.Engine.OnReset(ResetStep.TaskWaits, static () =>
        {
            _active.Clear();
            _spare.Clear();
            AddedWhilePolling.Clear();
        });
    }

    public static void Add(IFrameWait wait)
    {
        if (!MainThread.IsCurrent)
        {
            PostAdd(wait);
            return;
        }
        (_polling ? AddedWhilePolling : _active).Add(wait);
    }

    // Kept apart from Add: a lambda there would make its capture on every call, also on the main thread.
    private static void PostAdd(IFrameWait wait) => MainThread.Post(() => Add(wait));

    public static int Count => _active.Count + AddedWhilePolling.Count;

    private static void Poll()
    {
        _polling = true;
        try
        {
            foreach (var wait in _active)
            {
                bool keep;
                try { keep = wait.Poll(); }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    keep = false;
                }
                if (keep) _spare.Add(wait);
            }
        }
        finally
        {
            _polling = false;
            (_active, _spare) = (_spare, _active);
            _spare.Clear();
            _active.AddRange(AddedWhilePolling);
            AddedWhilePolling.Clear();
        }
    }
}
