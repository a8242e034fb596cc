using Kiln.Engine;

namespace Kiln.Tween;

/// <summary>
/// A timeline of callbacks and intervals that plays on its own once created, stepped by <see cref="Tweens"/> in
/// the update phase on scaled game time (or unscaled, when asked). Callbacks at the same point run in the order
/// appended; a pass ends after its last interval and, with loops left, the next pass begins at once.
/// </summary>
public sealed class Sequence
{
    private readonly List<(double At, Action? Callback)> _steps = new();
    private double _duration;
    private double _elapsed;
    private int _nextStep;
    private int _loopsDone;
    private Action? _onComplete;

    internal Sequence() { }

    /// <summary>Passes to play; -1 plays endlessly.</summary>
    public int Loops { get; private set; } = 1;

    public bool UsesUnscaledTime { get; private set; }

    /// <summary>False once the sequence was killed or has played all its passes.</summary>
    public bool IsActive { get; private set; } = true;

    public double Duration => _duration;

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _steps.Add((_duration, callback));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0) _duration += seconds;
        return this;
    }

    /// <summary>Sets the number of passes; -1 (or any negative number) loops until killed.</summary>
    public Sequence SetLoops(int loops)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        return this;
    }

    public Sequence UseUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    public Sequence OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>
    /// Stops the sequence. With <paramref name="complete"/> the callbacks left in the current pass run first,
    /// then the completion callback; without it nothing more runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            while (_nextStep < _steps.Count) Run(_steps[_nextStep++].Callback);
            IsActive = false;
            Run(_onComplete);
            return;
        }
        IsActive = false;
    }

    /// <summary>Advances by <paramref name="delta"/> seconds, running every callback whose point has been reached.</summary>
    internal void Advance(double delta)
    {
        if (!IsActive) return;
        _elapsed += Math.Max(0, delta);
        while (IsActive)
        {
            while (IsActive && _nextStep < _steps.Count && _steps[_nextStep].At <= _elapsed)
                Run(_steps[_nextStep++].Callback);
            if (!IsActive || _elapsed < _duration || _nextStep < _steps.Count) return;
            if (!EndPass()) return;
            // A pass with no length would loop forever inside one frame: play one pass per step instead.
            if (_duration <= 0) return;
        }
    }

    /// <summary>Ends the current pass; true when another pass begins.</summary>
    private bool EndPass()
    {
        _loopsDone++;
        if (Loops >= 0 && _loopsDone >= Loops)
        {
            IsActive = false;
            Run(_onComplete);
            return false;
        }
        _elapsed = _duration > 0 ? _elapsed - _duration : 0;
        _nextStep = 0;
        return true;
    }

    private static void Run(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
