using System.Runtime.CompilerServices;

namespace Kiln.Tasks;

/// <summary>
/// A frame-clock wait that one loop awaits again and again: the same object serves every wait, so a loop that
/// waits each cycle allocates nothing once it runs (a <see cref="GameTask"/> wait makes a task per call).
/// Waits as <see cref="GameTask.Delay"/> and <see cref="GameTask.NextFrame"/> do and completes in the same
/// phase; a cancelled token ends the wait at the next poll with an <see cref="OperationCanceledException"/>.
/// It serves one wait at a time: arming it while a wait is pending is a programming error.
/// </summary>
public sealed class RecurringWait : IFrameWait, ICriticalNotifyCompletion
{
    private FrameDue _due;
    private CancellationToken _token;
    private Action? _continuation;
    private bool _pending;
    private bool _cancelled;

    /// <summary>Waits <paramref name="milliseconds"/> of scaled game time; 0 or less waits for the next frame.</summary>
    public RecurringWait Delay(int milliseconds, CancellationToken cancellationToken = default) =>
        Arm(FrameDue.After(milliseconds / 1000.0, scaled: true), cancellationToken);

    /// <summary>Completes in the update phase of the next frame.</summary>
    public RecurringWait NextFrame(CancellationToken cancellationToken = default) =>
        Arm(FrameDue.AfterFrames(1), cancellationToken);

    public RecurringWait GetAwaiter() => this;

    public bool IsCompleted => _cancelled;

    public void GetResult()
    {
        var cancelled = _cancelled;
        _cancelled = false;
        _pending = false;
        if (cancelled) throw new OperationCanceledException(_token);
    }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        _continuation = continuation;
        FrameWaits.Add(this);
    }

    private RecurringWait Arm(FrameDue due, CancellationToken token)
    {
        if (_pending) throw new InvalidOperationException("RecurringWait: a wait is already pending.");
        _pending = true;
        _due = due;
        _token = token;
        _cancelled = token.IsCancellationRequested;
        return this;
    }

    bool IFrameWait.Poll()
    {
        // The token is read each frame instead of registered with: a registration per wait would allocate.
        if (_token.IsCancellationRequested) _cancelled = true;
        else if (!_due.IsDue()) return true;
        var continuation = _continuation!;
        _continuation = null;
        continuation();
        return false;
    }
}
