namespace Kiln.Engine;

/// <summary>
/// Runs frames. Layers add their per-frame work to a phase once (for instance the task layer's waits in the
/// update phase); registrations survive <see cref="Engine.Reset"/>.
/// </summary>
public static class FrameLoop
{
    private static readonly object Gate = new();
    private static readonly (int Order, Action Run)[][] Handlers = Enumerable.Range(0, 7).Select(_ => Array.Empty<(int, Action)>()).ToArray();

    static FrameLoop()
    {
        Register(FramePhase.Input, 0, GameInput.Sample);
        Register(FramePhase.PostQueue, 0, MainThread.Drain);
        Register(FramePhase.Update, UpdateOrder.Parts, PartRunner.RunUpdate);
        Register(FramePhase.Update, UpdateOrder.Continuations, () => FrameSynchronizationContext.Instance.Drain());
        Register(FramePhase.LateUpdate, 0, PartRunner.RunLateUpdate);
    }

    public static FramePhase? CurrentPhase { get; private set; }

    /// <summary>Adds <paramref name="handler"/> to a phase; lower orders run first, equal orders in order of registration.</summary>
    public static void Register(FramePhase phase, int order, Action handler)
    {
        lock (Gate)
        {
            var list = Handlers[(int)phase].ToList();
            var at = list.FindLastIndex(h => h.Order <= order) + 1;
            list.Insert(at, (order, handler));
            Handlers[(int)phase] = list.ToArray();
        }
    }

    public static void Unregister(FramePhase phase, Action handler)
    {
        lock (Gate) Handlers[(int)phase] = Handlers[(int)phase].Where(h => h.Run != handler).ToArray();
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> on the main thread.</summary>
    public static void RunFrame(float unscaledDeltaSeconds)
    {
        if (!MainThread.IsCurrent) throw new InvalidOperationException("Frames run on the main thread.");
        App.IsPlaying = true;
        // Awaits inside a frame must come back through the frame loop, whatever context the caller had.
        var callerContext = SynchronizationContext.Current;
        if (callerContext != FrameSynchronizationContext.Instance)
            SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
        try
        {
            RunPhase(FramePhase.Input);
            CurrentPhase = FramePhase.Time;
            GameTime.Advance(unscaledDeltaSeconds);
            RunPhase(FramePhase.Time);
            RunPhase(FramePhase.PostQueue);
            RunPhase(FramePhase.Update);
            RunPhase(FramePhase.LateUpdate);
            RunPhase(FramePhase.Audio);
            RunPhase(FramePhase.Render);
        }
        finally
        {
            CurrentPhase = null;
            if (callerContext != FrameSynchronizationContext.Instance)
                SynchronizationContext.SetSynchronizationContext(callerContext);
        }
    }

    private static void RunPhase(FramePhase phase)
    {
        CurrentPhase = phase;
        foreach (var (_, run) in Volatile.Read(ref Handlers[(int)phase]))
        {
            try { run(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
