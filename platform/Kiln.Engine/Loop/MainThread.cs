using System.Collections.Concurrent;

namespace Kiln.Engine;

/// <summary>The main thread and its post queue, which hands results from other threads to the frame loop.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Posted = new();
    private static int _threadId = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == _threadId;
    public static int ThreadId => _threadId;

    /// <summary>Runs <paramref name="action"/> on the main thread in the next post-queue phase. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        Posted.Enqueue(action);
        WorkArrived.Set();
    }

    private static readonly ManualResetEventSlim WorkArrived = new(false);

    /// <summary>Signals that work for the main thread arrived from another thread.</summary>
    internal static void SignalWork() => WorkArrived.Set();

    /// <summary>
    /// Blocks the main thread until another thread posts work or <paramref name="timeout"/> passes: how a
    /// headless host paces itself while it waits for background I/O, instead of spinning frames.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout)
    {
        var arrived = WorkArrived.Wait(timeout);
        WorkArrived.Reset();
        return arrived;
    }

    internal static void Bind() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was posted before this phase began; later posts wait for the next frame.</summary>
    internal static void Drain()
    {
        for (var n = Posted.Count; n > 0 && Posted.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static void Reset() => Posted.Clear();
}
