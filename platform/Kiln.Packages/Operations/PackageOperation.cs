using System.Runtime.CompilerServices;

namespace Kiln.Packages;

/// <summary>
/// An asynchronous piece of work of the package layer. Its status changes on the main thread; its completion
/// handlers run on the main thread in the update phase after it is done, never inside the call that started it.
/// A handler added after the operation is done is still called, in the next update phase.
/// Awaiting it never throws: read <see cref="Status"/> and <see cref="Error"/>.
/// </summary>
public abstract class PackageOperation
{
    private readonly List<Action<PackageOperation>> _handlers = new();
    private readonly TaskCompletionSource _finished = new();
    private bool _dispatched;

    protected PackageOperation(OperationStatus initial = OperationStatus.Processing)
    {
        Status = initial;
        PackageDispatch.Touch();
    }

    public OperationStatus Status { get; private set; }

    /// <summary>The failure text; empty unless <see cref="Status"/> is <see cref="OperationStatus.Failed"/>.</summary>
    public string Error { get; private set; } = "";

    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>Progress from 0 to 1.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Completes (never faults) on the main thread in the update phase, after the completion handlers.</summary>
    public Task Task => _finished.Task;

    public TaskAwaiter GetAwaiter() => _finished.Task.GetAwaiter();

    public event Action<PackageOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_dispatched) PackageDispatch.Enqueue(() => value(this));
            else _handlers.Add(value);
        }
        remove => _handlers.Remove(value);
    }

    protected void MarkProcessing() => Status = OperationStatus.Processing;

    /// <summary>Ends the operation; a second end is ignored.</summary>
    protected internal void Succeed() => Finish(OperationStatus.Succeeded, "");

    protected internal void Fail(string error) => Finish(OperationStatus.Failed, string.IsNullOrEmpty(error) ? "unknown error" : error);

    private void Finish(OperationStatus status, string error)
    {
        if (IsDone) return;
        Status = status;
        Error = error;
        OnFinished();
        PackageDispatch.Enqueue(Dispatch);
    }

    /// <summary>Runs when the status has just become final, before any handler.</summary>
    private protected virtual void OnFinished() { }

    private void Dispatch()
    {
        _dispatched = true;
        foreach (var handler in _handlers.ToArray()) PackageDispatch.Safely(() => handler(this));
        _handlers.Clear();
        _finished.TrySetResult();
    }
}
