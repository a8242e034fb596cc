using System.Runtime.CompilerServices;
using Kiln.Engine;

namespace Kiln.Tasks;

/// <summary>
/// The awaitable of <see cref="GameTask.SwitchToMainThread"/>. It runs the continuation itself on the main
/// thread: a task completed there would hand a context-free continuation to the thread pool instead.
/// </summary>
public readonly struct MainThreadSwitch(CancellationToken cancellationToken)
{
    public Awaiter GetAwaiter() => new(cancellationToken);

    public readonly struct Awaiter(CancellationToken cancellationToken) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => MainThread.IsCurrent || cancellationToken.IsCancellationRequested;

        public void GetResult() => cancellationToken.ThrowIfCancellationRequested();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) => FrameWaits.Add(new Resume(continuation));
    }

    /// <summary>Resumes in the first update phase after it is queued; a cancellation surfaces in GetResult.</summary>
    private sealed class Resume(Action continuation) : IFrameWait
    {
        public bool Poll()
        {
            continuation();
            return false;
        }
    }
}
