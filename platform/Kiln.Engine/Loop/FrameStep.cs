namespace Kiln.Engine;

/// <summary>
/// Every step of a frame, in the order they run. The engine fills its own steps; each layer above fills its one
/// step when it first starts (the engine cannot reference them), so the order is this table's whichever type a
/// program touches first. A step that no layer filled is skipped.
/// </summary>
public enum FrameStep
{
    /// <summary>Input phase: the input devices are sampled once (engine).</summary>
    Input,
    /// <summary>Time phase: the frame clock advances (engine).</summary>
    Clock,
    /// <summary>Post-queue phase: work posted from other threads with <see cref="MainThread.Post"/> (engine).</summary>
    PostQueue,
    /// <summary>Update phase: parts' start, before their first update, and update (engine).</summary>
    Parts,
    /// <summary>Update phase: the task layer's waits that are due.</summary>
    TaskWaits,
    /// <summary>
    /// Update phase: the package layer's pollers and completion handlers. After the task waits, so an operation that
    /// a resumed task started or finished is dispatched, and its awaiting task resumed, in the same frame.
    /// </summary>
    PackageDispatch,
    /// <summary>Update phase: continuations queued on the frame synchronization context (engine).</summary>
    Continuations,
    /// <summary>Update phase: the tween layer steps its live sequences.</summary>
    Tweens,
    /// <summary>Update phase: the analytics client hands recorded events to its senders.</summary>
    Analytics,
    /// <summary>Late-update phase: parts' late update (engine).</summary>
    LateParts,
    /// <summary>Audio phase: the audio layer hands its sources to the mixer.</summary>
    Audio,
    /// <summary>Render phase: the desktop host draws.</summary>
    Render,
}
