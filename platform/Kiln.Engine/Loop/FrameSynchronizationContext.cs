using System.Collections.Concurrent;

namespace Kiln.Engine;

/// <summary>
/// The main thread's synchronization context: continuations of awaits that began on the main thread come back
/// here and run in the update phase. Completions that already happen on the main thread continue inline.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public static FrameSynchronizationContext Instance { get; } = new();

    private FrameSynchronizationContext() { }

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        MainThread.SignalWork();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsCurrent) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new InvalidOperationException("A callback sent to the main thread failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs queued continuations, including those they queue in turn.</summary>
    internal void Drain()
    {
        // Bounded so a continuation that keeps re-posting itself cannot freeze the frame.
        for (var budget = 100_000; budget > 0 && _queue.TryDequeue(out var item); budget--)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal void Clear() => _queue.Clear();
}
