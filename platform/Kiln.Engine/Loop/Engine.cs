namespace Kiln.Engine;

/// <summary>
/// Process-wide engine state. <see cref="Boot"/> makes the calling thread the main thread, installs the frame
/// synchronization context and starts from a clean state, which is how each test gets a fresh engine.
/// </summary>
public static class Engine
{
    private static SynchronizationContext? _previousContext;

    /// <summary>Raised by <see cref="Reset"/> so that layers drop their per-run state.</summary>
    public static event Action? Resetting;

    public static void Boot()
    {
        Reset();
        MainThread.Bind();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
    }

    /// <summary>Destroys all scenes and nodes and clears time, input, resources and queued work.</summary>
    public static void Reset()
    {
        Resetting?.Invoke();
        Scenes.Reset();
        PartRunner.Reset();
        MainThread.Reset();
        FrameSynchronizationContext.Instance.Clear();
        BuiltinResources.Reset();
        GameInput.Reset();
        GameTime.Reset();
        App.Reset();
    }

    /// <summary>Ends a run: resets and gives the calling thread back its previous synchronization context.</summary>
    public static void Shutdown()
    {
        Reset();
        if (SynchronizationContext.Current == FrameSynchronizationContext.Instance)
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        _previousContext = null;
    }
}
