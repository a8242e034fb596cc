namespace Kiln.Engine;

/// <summary>
/// The phases of one frame, in the order they run:
/// input, time, the main-thread post queue, update, late update, audio, render. <see cref="FrameStep"/> lists the
/// steps of each.
/// </summary>
public enum FramePhase
{
    /// <summary>Input devices are sampled.</summary>
    Input,
    /// <summary>The frame clock advances.</summary>
    Time,
    /// <summary>Work posted from other threads (results of background I/O) runs.</summary>
    PostQueue,
    /// <summary>Parts start and update, then awaited tasks due now resume, then tweens step.</summary>
    Update,
    /// <summary>Parts' late update.</summary>
    LateUpdate,
    /// <summary>Audio sources are handed to the mixer and their positions taken back.</summary>
    Audio,
    /// <summary>The host draws.</summary>
    Render,
}
