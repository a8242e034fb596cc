using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>
/// Watches one remote read against <see cref="TransferLimits"/>: the reading thread counts the bytes it takes in,
/// and a per-frame step on the main thread cancels the read, with a log line saying it was too slow, once the rate
/// stays under the floor over the window or the deadline has passed. A read that keeps moving, however slowly, is
/// judged over the window, not per chunk, so a trickle cannot hold it open.
/// </summary>
internal sealed class TransferWatch : IDisposable
{
    private readonly CancellationTokenSource _cancel;
    private readonly string _what;
    private readonly TransferLimits _limits;
    private readonly double _deadlineSeconds;
    private readonly double _finishBy;
    private readonly Queue<(double At, long Received)> _samples = new();
    private long _received;
    private long _baseline; // bytes at the newest sample at least a window old
    private long _expected = -1;
    private readonly double _start;
    private volatile bool _ended;
    private volatile string? _failure;

    /// <param name="what">How the read is named in its failure, with no credentials in it.</param>
    /// <param name="deadlineSeconds">The attempt's deadline; infinity for none.</param>
    /// <param name="finishBy">When the caller gives up on the read, on the real-time clock; infinity for never.</param>
    public TransferWatch(string what, double deadlineSeconds, CancellationToken outer, double finishBy = double.PositiveInfinity)
    {
        _what = what;
        _limits = PackageRegistry.Settings.TransferLimits;
        _deadlineSeconds = deadlineSeconds;
        _finishBy = finishBy;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        // The window and the deadline count from the start of the attempt, not from the first frame that looks.
        _start = GameTime.RealtimeSinceStartup;
        _samples.Enqueue((_start, 0));
        if (MainThread.IsCurrent) PackageDispatch.AddPoller(Poll);
        else PackageDispatch.Post(() => PackageDispatch.AddPoller(Poll));
    }

    /// <summary>Cancelled when the read is too slow or the outer token is cancelled.</summary>
    public CancellationToken Token => _cancel.Token;

    /// <summary>Why the read was given up; null while it is within its limits.</summary>
    public string? Failure => _failure;

    /// <summary>The body length, once the headers said it; the floor then never asks for more than is left.</summary>
    public void Expect(long? length) => Interlocked.Exchange(ref _expected, length ?? -1);

    /// <summary>Counts bytes taken in (any thread).</summary>
    public void Add(long bytes)
    {
        Interlocked.Add(ref _received, bytes);
    }

    public void Dispose()
    {
        _ended = true;
        _cancel.Dispose();
    }

    private bool Poll()
    {
        if (_ended) return false;
        var now = (double)GameTime.RealtimeSinceStartup;
        var received = Interlocked.Read(ref _received);
        var elapsed = now - _start;
        if (elapsed >= _deadlineSeconds)
            return GiveUp($"The download of {_what} was too slow: not finished within its deadline of {_deadlineSeconds:0} s ({received} bytes arrived).");
        if (_limits.FloorBytes <= 0) return true;
        _samples.Enqueue((now, received));
        if (elapsed < _limits.WindowSeconds) return true;
        // The newest sample at least a window old is the baseline; older ones go.
        var windowStart = now - _limits.WindowSeconds;
        while (_samples.Count > 0 && _samples.Peek().At <= windowStart) _baseline = _samples.Dequeue().Received;
        var baseline = _baseline;
        var expected = Interlocked.Read(ref _expected);
        var needed = expected >= 0 ? NeededInWindow(expected - baseline, Math.Min(_finishBy - now, _deadlineSeconds - elapsed)) : _limits.FloorBytes;
        if (needed <= 0 || received - baseline >= needed) return true;
        var bound = needed == _limits.FloorBytes ? $"the floor of {needed} bytes" : $"the {needed} bytes that would finish it in time";
        return GiveUp($"The download of {_what} was too slow: {received - baseline} bytes in the last {_limits.WindowSeconds:0} s, under {bound}.");
    }

    /// <summary>
    /// The bytes the window must bring: the floor, but never more than what is left, nor more than what finishes
    /// the rest by the end at a steady rate; at least one byte while anything is left, so a stall still fails.
    /// </summary>
    private long NeededInWindow(long left, double secondsLeft)
    {
        if (left <= 0) return 0;
        var needed = Math.Min(_limits.FloorBytes, left);
        if (secondsLeft > 0 && !double.IsPositiveInfinity(secondsLeft))
            needed = Math.Min(needed, (long)Math.Ceiling(left * _limits.WindowSeconds / secondsLeft));
        return Math.Max(1, needed);
    }

    private bool GiveUp(string reason)
    {
        _failure = reason;
        Log.Warning(reason);
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        return false;
    }
}
