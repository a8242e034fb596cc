namespace Kiln.Engine;

/// <summary>
/// The phases of one frame, in the order they run:
/// input, time, the main-thread post queue, update, late update, audio, render.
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

/// <summary>Order slots inside the update phase.</summary>
public static class UpdateOrder
{
    public const int Parts = 0;
    public const int Tasks = 100;
    public const int Continuations = 150;
    public const int Tweens = 200;
}
