namespace Kiln.Engine;

/// <summary>Runs frames without a window, with the delta the caller chooses. Used by tests and by headless runs.</summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(IInputSource? input = null)
    {
        Engine.Boot();
        GameInput.Source = input;
    }

    public float TimeScale
    {
        get => GameTime.TimeScale;
        set => GameTime.TimeScale = value;
    }

    public void Step(float unscaledDelta = DefaultDelta) => FrameLoop.RunFrame(unscaledDelta);

    public void Step(int frames, float unscaledDelta = DefaultDelta)
    {
        for (var i = 0; i < frames; i++) FrameLoop.RunFrame(unscaledDelta);
    }

    /// <summary>Frames that <see cref="StepUntil"/> runs back to back before it starts pacing itself.</summary>
    public const int UnpacedFrames = 200;

    /// <summary>
    /// Steps until <paramref name="done"/> holds; false when <paramref name="maxFrames"/> ran out first.
    /// After <see cref="UnpacedFrames"/> frames each further frame waits up to a millisecond for work from other
    /// threads, so background I/O gets real time to finish while the frame clock still advances per frame.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 10_000, float unscaledDelta = DefaultDelta)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            if (i >= UnpacedFrames) MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            FrameLoop.RunFrame(unscaledDelta);
        }
        return done();
    }

    public void Dispose() => Engine.Shutdown();
}
