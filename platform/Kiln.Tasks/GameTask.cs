using Kiln.Engine;

namespace Kiln.Tasks;

/// <summary>
/// Awaitable waits on the frame clock. All of them complete on the main thread in the update phase, so the
/// awaiting code resumes there. None uses a wall-clock timer or the thread pool.
/// </summary>
public static class GameTask
{
    /// <summary>
    /// Waits <paramref name="milliseconds"/> of scaled game time. At time scale 0 it does not complete;
    /// 0 or less still waits for the next frame.
    /// </summary>
    public static Task Delay(int milliseconds, CancellationToken cancellationToken = default) =>
        Start(new DueWait(FrameDue.After(milliseconds / 1000.0, scaled: true)), cancellationToken);

    /// <summary>Waits <paramref name="milliseconds"/> of unscaled game time; 0 or less waits for the next frame.</summary>
    public static Task DelayUnscaled(int milliseconds, CancellationToken cancellationToken = default) =>
        Start(new DueWait(FrameDue.After(milliseconds / 1000.0, scaled: false)), cancellationToken);

    /// <summary>Waits <paramref name="seconds"/> of scaled game time, like <see cref="Delay"/>.</summary>
    public static Task DelaySeconds(double seconds, CancellationToken cancellationToken = default) =>
        Start(new DueWait(FrameDue.After(seconds, scaled: true)), cancellationToken);

    /// <summary>Completes in the update phase of the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) =>
        Start(new DueWait(FrameDue.AfterFrames(1)), cancellationToken);

    /// <summary>Completes in the update phase <paramref name="frames"/> frames from now (at least one).</summary>
    public static Task Frames(int frames, CancellationToken cancellationToken = default) =>
        Start(new DueWait(FrameDue.AfterFrames(Math.Max(1, frames))), cancellationToken);

    /// <summary>Completes in the first update phase in which <paramref name="condition"/> holds, testing it once per frame.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Start(new ConditionWait(condition), cancellationToken);
    }

    public static bool IsMainThread => MainThread.IsCurrent;

    /// <summary>
    /// On the main thread: continues at once. Elsewhere: continues on the main thread in the next update phase;
    /// a cancelled token ends the switch with the cancellation.
    /// </summary>
    public static MainThreadSwitch SwitchToMainThread(CancellationToken cancellationToken = default) => new(cancellationToken);

    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);
    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);

    private static Task Start(FrameWaitBase wait, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        wait.Begin(token);
        FrameWaits.Add(wait);
        return wait.Task;
    }

    private abstract class FrameWaitBase : IFrameWait
    {
        private readonly TaskCompletionSource _done = new();
        private CancellationToken _token;
        private CancellationTokenRegistration _registration;

        public Task Task => _done.Task;

        public void Begin(CancellationToken token)
        {
            _token = token;
            // Cancellation may come from any thread; the task ends on the main thread at the next poll.
            if (token.CanBeCanceled) _registration = token.Register(static s => ((FrameWaitBase)s!)._cancelRequested = true, this);
        }

        private volatile bool _cancelRequested;

        public bool Poll()
        {
            if (_cancelRequested || _token.IsCancellationRequested)
            {
                _registration.Dispose();
                _done.TrySetCanceled(_token);
                return false;
            }
            if (!IsDue()) return true;
            _registration.Dispose();
            _done.TrySetResult();
            return false;
        }

        protected abstract bool IsDue();
    }

    private sealed class DueWait(FrameDue due) : FrameWaitBase
    {
        protected override bool IsDue() => due.IsDue();
    }

    private sealed class ConditionWait(Func<bool> condition) : FrameWaitBase
    {
        protected override bool IsDue() => condition();
    }
}
