using Kiln.Engine;

namespace Kiln.Tween;

/// <summary>Creates sequences and steps the live ones once per frame, after parts and awaited tasks.</summary>
public static class Tweens
{
    private static readonly List<Sequence> Live = new();
    private static readonly List<Sequence> Started = new();
    private static bool _stepping;

    static Tweens()
    {
        FrameLoop.Register(FrameStep.Tweens, Step);
        Engine.Engine.OnReset(ResetStep.Tweens, static () =>
        {
            Live.Clear();
            Started.Clear();
        });
    }

    /// <summary>A new, empty sequence that starts playing in the next update phase.</summary>
    public static Sequence Sequence()
    {
        if (!MainThread.IsCurrent) throw new InvalidOperationException("Tweens are created on the main thread.");
        var sequence = new Sequence();
        (_stepping ? Started : Live).Add(sequence);
        return sequence;
    }

    /// <summary>Sequences that are still playing.</summary>
    public static int ActiveCount => Live.Count(s => s.IsActive) + Started.Count(s => s.IsActive);

    public static void KillAll()
    {
        foreach (var s in Live.ToArray()) s.Kill();
        foreach (var s in Started.ToArray()) s.Kill();
    }

    private static void Step()
    {
        _stepping = true;
        try
        {
            foreach (var sequence in Live)
                sequence.Advance(sequence.UsesUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);
        }
        finally
        {
            _stepping = false;
            Live.RemoveAll(static s => !s.IsActive);
            Live.AddRange(Started);
            Started.Clear();
        }
    }
}
