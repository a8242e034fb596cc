namespace Kiln.Engine;

/// <summary>
/// Runs frames: the steps of <see cref="FrameStep"/> in the table's order. The engine fills its own steps; each
/// layer fills its one step once; registrations survive <see cref="Engine.Reset"/>.
/// </summary>
public static class FrameLoop
{
    private static readonly object Gate = new();
    private static readonly Action?[] Steps = new Action?[Enum.GetValues<FrameStep>().Length];
    private static float _delta;

    static FrameLoop()
    {
        Steps[(int)FrameStep.Input] = GameInput.Sample;
        Steps[(int)FrameStep.Clock] = static () => GameTime.Advance(_delta);
        Steps[(int)FrameStep.PostQueue] = MainThread.Drain;
        Steps[(int)FrameStep.Parts] = PartRunner.RunUpdate;
        Steps[(int)FrameStep.Continuations] = static () => FrameSynchronizationContext.Instance.Drain();
        Steps[(int)FrameStep.LateParts] = PartRunner.RunLateUpdate;
    }

    public static FramePhase? CurrentPhase { get; private set; }

    /// <summary>Fills <paramref name="step"/> with <paramref name="run"/>; a step holds one run, so a taken step is refused.</summary>
    public static void Register(FrameStep step, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        lock (Gate)
        {
            if (Steps[(int)step] is not null) throw new InvalidOperationException($"The frame step {step} is taken.");
            Volatile.Write(ref Steps[(int)step], run);
        }
    }

    /// <summary>Empties <paramref name="step"/> if <paramref name="run"/> fills it.</summary>
    public static void Unregister(FrameStep step, Action run)
    {
        lock (Gate)
            if (Steps[(int)step] == run) Volatile.Write(ref Steps[(int)step], null);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> on the main thread.</summary>
    public static void RunFrame(float unscaledDeltaSeconds)
    {
        if (!MainThread.IsCurrent) throw new InvalidOperationException("Frames run on the main thread.");
        App.IsPlaying = true;
        _delta = unscaledDeltaSeconds;
        // Awaits inside a frame must come back through the frame loop, whatever context the caller had.
        var callerContext = SynchronizationContext.Current;
        if (callerContext != FrameSynchronizationContext.Instance)
            SynchronizationContext.SetSynchronizationContext(FrameSynchronizationContext.Instance);
        try
        {
            for (var i = 0; i < Steps.Length; i++)
            {
                CurrentPhase = PhaseOf((FrameStep)i);
                if (Volatile.Read(ref Steps[i]) is not { } run) continue;
                try { run(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            CurrentPhase = null;
            if (callerContext != FrameSynchronizationContext.Instance)
                SynchronizationContext.SetSynchronizationContext(callerContext);
        }
    }

    private static FramePhase PhaseOf(FrameStep step) => step switch
    {
        FrameStep.Input => FramePhase.Input,
        FrameStep.Clock => FramePhase.Time,
        FrameStep.PostQueue => FramePhase.PostQueue,
        FrameStep.LateParts => FramePhase.LateUpdate,
        FrameStep.Audio => FramePhase.Audio,
        FrameStep.Render => FramePhase.Render,
        _ => FramePhase.Update,
    };
}
