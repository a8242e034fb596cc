/*
 * Drives tween sequences frame by frame with Step and compares the order in which callbacks ran.
 * Dots builds the usual sequence, whose callbacks write to the shared list; the tests vary its
 * loops, its ending and the time scale. No real time passes, so the results depend on the step
 * sizes alone.
 */
using Kiln.Engine;
using Kiln.Testing;
using Kiln.Tween;

namespace Kiln.Ui.Tests;

public sealed class TweenTests : EngineTest
{
    private readonly List<string> _seen = new();

    /// <summary>
    /// One pass lasts 0.5 s, with "a" at 0 and "b" at 0.25 s.
    /// </summary>
    private Sequence Dots() => Tweens.Sequence()
        .AppendCallback(() => _seen.Add("a")).AppendInterval(0.25f)
        .AppendCallback(() => _seen.Add("b")).AppendInterval(0.25f);

    [Fact]
    public void Callbacks_run_at_their_points_on_scaled_time_and_the_sequence_ends_after_its_passes()
    {
        var seq = Dots().SetLoops(2);
        Step(0.1f);
        Assert.Equal(["a"], _seen);
        Step(0.1f);
        Assert.Equal(["a"], _seen);
        Step(0.1f); // 0.3 s
        Assert.Equal(["a", "b"], _seen);
        Step(0.2f); // 0.5 s: the second pass begins
        Assert.Equal(["a", "b", "a"], _seen);
        Step(0.3f); // 0.8 s
        Step(0.3f); // 1.1 s: both passes played
        Assert.Equal(["a", "b", "a", "b"], _seen);
        Assert.False(seq.IsActive);
        // A finished sequence must stay silent however far time moves on.
        Step(1f);
        Assert.Equal(4, _seen.Count);
    }

    [Fact]
    public void An_endless_sequence_keeps_cycling_until_killed_and_kill_runs_nothing_more()
    {
        var seq = Dots().SetLoops(-1);
        // Steps of 0.125 are exact in binary, so no rounding shifts a callback. "b" of the fifth
        // pass falls at 2.25 s, making 10 calls.
        for (var i = 0; i < 19; i++) Step(0.125f); // 2.375 s: five passes
        Assert.Equal(10, _seen.Count);
        Assert.Equal("a", _seen[8]);
        seq.Kill();
        Assert.False(seq.IsActive);
        Step(1f);
        Assert.Equal(10, _seen.Count);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_runs_the_rest_of_the_pass_and_the_completion()
    {
        var done = false;
        var seq = Dots().OnComplete(() => done = true);
        Step(0.1f);
        // Only "a" has run at 0.1 s; completing runs "b" without waiting for its time.
        seq.Kill(complete: true);
        Assert.Equal(["a", "b"], _seen);
        Assert.True(done);
    }

    [Fact]
    public void A_paused_game_time_holds_scaled_sequences_at_their_start_but_not_unscaled_ones()
    {
        Host.TimeScale = 0;
        var unscaled = new List<int>();
        Dots().SetLoops(-1);
        Tweens.Sequence().AppendInterval(0.2f).AppendCallback(() => unscaled.Add(1)).UseUnscaledTime();
        // Ten frames make 1 s of unscaled time, past the 0.2 s interval, while scaled time stays
        // at 0.
        Step(10, 0.1f);
        // Only what lies at the very start has been reached.
        Assert.Equal(["a"], _seen);
        Assert.Equal([1], unscaled);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_sequence_goes_on()
    {
        Tweens.Sequence().AppendCallback(() => throw new InvalidOperationException("boom")).AppendCallback(() => _seen.Add("after"));
        Step();
        Assert.Equal(["after"], _seen);
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.Contains("boom"));
    }

    [Fact]
    public void A_sequence_created_by_a_callback_first_steps_in_the_next_frame()
    {
        // The inner sequence is added while the sequences are being stepped, so it must wait a
        // frame.
        Tweens.Sequence().AppendCallback(() => Tweens.Sequence().AppendCallback(() => _seen.Add("inner")));
        Step();
        Assert.Empty(_seen);
        Step();
        Assert.Equal(["inner"], _seen);
    }
}
