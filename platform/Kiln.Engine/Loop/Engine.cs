namespace Kiln.Engine;

/// <summary>
/// Process-wide engine state. <see cref="Boot"/> makes the calling thread the main thread, installs the frame
/// synchronization context and starts from a clean state, which is how each test gets a fresh engine.
/// </summary>
public static class Engine
{
    private static SynchronizationContext? _previousContext;
    private static readonly List<(ResetStep Step, string Owner, Action Run)> Resets = new();

    /// <summary>
    /// Has <see cref="Reset"/> run <paramref name="reset"/> at <paramref name="step"/>, so that a layer drops its
    /// per-run state; the order is <see cref="ResetStep"/>'s, not that of the calls.
    /// </summary>
    public static void OnReset(ResetStep step, Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets)
        {
            Resets.Add((step, OwnerOf(reset), reset));
            Resets.Sort(static (a, b) => a.Step != b.Step ? a.Step.CompareTo(b.Step) : string.CompareOrdinal(a.Owner, b.Owner));
        }
    }

    // The method's declaring type, out of the compiler's closure classes, and its name: the same from run to run.
    private static string OwnerOf(Action reset)
    {
        var type = reset.Method.DeclaringType;
        while (type?.DeclaringType is { } outer && type.Name.StartsWith('<')) type = outer;
        return $"{type?.FullName}:{reset.Method.Name}";
    }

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
        Action[] resets;
        lock (Resets) resets = Resets.Select(static r => r.Run).ToArray();
        foreach (var reset in resets) reset();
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
