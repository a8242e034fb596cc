using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>
/// The layer's one place where callbacks run: on the main thread, in the update phase, never inside the call
/// that started the work. A callback that throws is logged here so the caller's state stays consistent.
/// </summary>
internal static class PackageDispatch
{
    private static readonly Queue<Action> Queued = new();
    private static readonly List<Func<bool>> Pollers = new();
    private static readonly List<Func<bool>> PollersAdded = new();
    private static bool _polling;

    /// <summary>Bumped by every engine reset so that work of an earlier run is dropped when it arrives.</summary>
    internal static int Generation { get; private set; }

    static PackageDispatch()
    {
        FrameLoop.Register(FrameStep.PackageDispatch, Run);
        Engine.Engine.OnReset(ResetStep.PackageDispatch, static () =>
        {
            Generation++;
            Queued.Clear();
            Pollers.Clear();
            PollersAdded.Clear();
        });
    }

    /// <summary>Ensures the dispatcher is hooked into the frame loop.</summary>
    internal static void Touch() { }

    /// <summary>Queues <paramref name="action"/> for the next dispatch in the update phase (main thread only).</summary>
    internal static void Enqueue(Action action)
    {
        if (!MainThread.IsCurrent) { Post(() => Enqueue(action)); return; }
        Queued.Enqueue(action);
    }

    /// <summary>Hands work from a background thread to the main thread; it is dropped after an engine reset.</summary>
    internal static void Post(Action action)
    {
        var generation = Generation;
        MainThread.Post(() => { if (generation == Generation) action(); });
    }

    /// <summary>Adds a per-frame step that runs in the update phase until it returns false.</summary>
    internal static void AddPoller(Func<bool> poll)
    {
        if (_polling) PollersAdded.Add(poll);
        else Pollers.Add(poll);
    }

    /// <summary>Runs a user callback; a throw is logged and swallowed.</summary>
    internal static void Safely(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { Log.Error("Package callback failed: " + ex); }
    }

    private static void Run()
    {
        _polling = true;
        try
        {
            for (var i = 0; i < Pollers.Count; i++)
            {
                bool keep;
                try { keep = Pollers[i](); }
                catch (Exception ex) { Log.Exception(ex); keep = false; }
                if (!keep) Pollers.RemoveAt(i--);
            }
        }
        finally
        {
            _polling = false;
            Pollers.AddRange(PollersAdded);
            PollersAdded.Clear();
        }
        // Callbacks queued by callbacks run in the same pass: they were not started inside their own call.
        for (var guard = 0; Queued.Count > 0 && guard < 100_000; guard++)
            Safely(Queued.Dequeue());
    }
}
