using Kiln.Engine;

namespace Kiln.Tasks;

public static class TaskExtensions
{
    /// <summary>
    /// Runs a task without awaiting it. A fault is written whole to the engine log as an error;
    /// a cancellation is dropped silently.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) { Report(task); return; }
        task.ContinueWith(static t => Report(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task)
    {
        if (!task.IsFaulted) return;
        var error = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        if (error is OperationCanceledException) return;
        if (MainThread.IsCurrent) Log.Exception(error);
        else MainThread.Post(() => Log.Exception(error));
    }

    /// <summary>Reports faults of tasks nobody observed to the engine log (as the layer's report of unobserved failures).</summary>
    public static void ReportUnobservedFaults()
    {
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var inner = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerException! : e.Exception;
        if (inner is OperationCanceledException) { e.SetObserved(); return; }
        MainThread.Post(() => Log.Error("Unobserved task failure: " + inner));
        e.SetObserved();
    }
}
