/*
 * These tests fix the timing rules of Timer, which adds its period to a count after each wait and
 * completes once the count reaches the duration. Tests start a timer, step frames of 1/60 s and
 * compare the recorded counts, so 30 frames make a period of 0.5 s. Handlers return tasks that the
 * timer waits for, and a failing one ends the run with a log entry. Stopping and restarting must
 * never leave an older run ticking.
 */
using Kiln.Engine;
using Kiln.Tasks;

namespace DataCenterSystem.Tests;

public sealed class TimerTests : DataTest
{
    // The timers run on the frame clock alone: their ends are bounded in frames.
    private const int TimerFrames = 10_000;

    /// <summary>
    /// xUnit creates a new instance for each test, so the ticks and completions start empty every
    /// time.
    /// </summary>
    private readonly List<float> ticks = [];
    private int completions;

    /// <summary>
    /// Each tick records the count as the handler sees it. The handlers return finished tasks and
    /// so add no waiting time.
    /// </summary>
    private Timer NewTimer(float duration, float period)
    {
        var t = new Timer(duration, period);
        t.OnTimerTick += () => { ticks.Add(t.CurrentTime); return Task.CompletedTask; };
        t.OnTimerComplete += () => { completions++; return Task.CompletedTask; };
        return t;
    }

    /// <summary>
    /// Adds step by step as the timer does. Multiplying i by the period would round differently and
    /// break the exact comparison.
    /// </summary>
    private static float[] FloatCounts(float period, int n)
    {
        var counts = new float[n];
        var sum = 0f;
        for (var i = 0; i < n; i++) counts[i] = sum += period;
        return counts;
    }

    /// <summary>
    /// The count may pass the duration: 0.3 gives 0.3, 0.6, 0.9 and 1.2, so a duration of 1 takes
    /// four ticks, and 0.2 reaches 0.5 at its third tick, 0.6.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(1f, 0.3f, 4)]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(0.5f, 0.2f, 3)]
    // Ten 0.1f periods sum to exactly 1.0000001f in 32-bit floats (a 64-bit sum would stay below it and tick an 11th time).
    [InlineData(1.0000001f, 0.1f, 10)]
    public void The_count_adds_the_period_in_32_bit_floats_until_it_reaches_the_duration(float duration, float period, int expectedTicks)
    {
        var t = NewTimer(duration, period);
        t.Start();
        StepUntil(() => !t.IsRunning, TimerFrames, "the timer's end");

        Assert.Equal(FloatCounts(period, expectedTicks), ticks);
        Assert.Equal(1, completions);
        Assert.True(ticks[^1] >= duration);
    }

    [Fact]
    public void A_duration_of_zero_completes_at_once_without_a_tick()
    {
        var t = NewTimer(0f, 0.1f);
        t.Start();
        // No frame has been stepped yet, so the completion ran inside Start itself.
        Assert.Equal(1, completions);
        Assert.Empty(ticks);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void An_endless_timer_ticks_until_stopped_and_a_stop_during_a_wait_ends_it_at_once()
    {
        var t = NewTimer(float.PositiveInfinity, 0.5f);
        t.Start();
        Step(60);
        Assert.Equal(2, ticks.Count);

        t.Stop();
        Assert.False(t.IsRunning);
        // These 120 frames would hold four more ticks of the stopped run. A stop is not a
        // completion either, so that count stays zero.
        Step(120);
        Assert.Equal(2, ticks.Count);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Start_while_running_and_stop_while_idle_change_nothing()
    {
        var t = NewTimer(float.PositiveInfinity, 0.5f);
        t.Stop();
        Assert.False(t.IsRunning);
        t.Start();
        // After 45 frames the timer is halfway through its second period. The second Start must
        // not reset it: at frame 75 the count has reached 1, whereas a restart would have recorded
        // 0.5 again.
        Step(45);
        t.Start();
        Assert.Equal(0.5f, t.CurrentTime);
        Step(30);
        Assert.Equal([0.5f, 1f], ticks);
    }

    [Fact]
    public void Start_after_stop_begins_a_new_run_and_the_stopped_run_never_ticks_again()
    {
        var t = NewTimer(1f, 0.5f);
        t.Start();
        // The stop comes 10 frames before the first tick is due. Had the old run survived, its
        // ticks would mix with those of the new run and break the exact list.
        Step(20);
        t.Stop();
        t.Start();
        Assert.True(t.IsRunning);
        StepUntil(() => !t.IsRunning, TimerFrames);

        Assert.Equal([0.5f, 1f], ticks);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_stop_and_start_inside_a_tick_leaves_only_the_new_run_ticking()
    {
        var t = new Timer(float.PositiveInfinity, 0.5f);
        var restarted = false;
        t.OnTimerTick += () =>
        {
            ticks.Add(t.CurrentTime);
            // The flag limits this to one restart; without it every tick would begin a new run and
            // the count would never pass 0.5.
            if (!restarted) { restarted = true; t.Stop(); t.Start(); }
            return Task.CompletedTask;
        };
        t.Start();
        Step(31);
        Assert.Equal([0.5f], ticks);
        // By frame 91 the new run has ticked at about frames 60 and 90. Further entries would come
        // from the old run.
        Step(60);
        Assert.Equal([0.5f, 0.5f, 1f], ticks);
        Assert.True(t.IsRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_handler_is_logged_and_ends_the_run_so_it_can_start_again(bool inTick)
    {
        // A zero duration reaches the completion handler inside Start, while a duration of 10
        // makes the first tick fail after 0.25 s, long before completion.
        var t = new Timer(inTick ? 10f : 0f, 0.25f);
        var calls = 0;
        // Throws directly, before there is a task to wait for.
        Func<Task> failing = () => { calls++; throw new InvalidOperationException("boom"); };
        if (inTick) t.OnTimerTick += failing;
        else t.OnTimerComplete += failing;

        t.Start();
        StepUntil(() => !t.IsRunning, TimerFrames);
        Assert.Equal(["[Timer] 回调异常, 计时结束 -- e: boom"], Logs.Texts(LogLevel.Error));
        Assert.Equal(1, calls);

        t.Start();
        StepUntil(() => !t.IsRunning, TimerFrames);
        // The handler stays subscribed after its failure, so the second run calls it once more.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_handler_whose_task_faults_later_also_ends_the_run()
    {
        var t = new Timer(float.PositiveInfinity, 0.25f);
        t.OnTimerTick += () => Task.CompletedTask;
        // This handler fails a frame after it was called, so the error is seen only if the timer
        // waits for the returned task. The handler before it succeeds and must not hide the
        // failure.
        t.OnTimerTick += async () =>
        {
            await GameTask.NextFrame();
            throw new InvalidOperationException("late");
        };
        t.Start();
        StepUntil(() => !t.IsRunning, TimerFrames);
        Assert.Equal(["[Timer] 回调异常, 计时结束 -- e: late"], Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_period_of_zero_ticks_once_per_frame()
    {
        // Adding zero leaves the count where it is, so only a stop could end this run; each tick
        // still waits for a frame instead of spinning.
        var t = NewTimer(float.PositiveInfinity, 0f);
        t.Start();
        Step(5);
        Assert.Equal(5, ticks.Count);
    }

    [Fact]
    public void Waits_follow_scaled_game_time()
    {
        var t = NewTimer(float.PositiveInfinity, 0.5f);
        Host.TimeScale = 0;
        t.Start();
        Step(600);
        Assert.Empty(ticks);
        Host.TimeScale = 2;
        // At double speed 16 frames are 16 / 60 * 2 = 0.53 s of game time, just enough for one
        // tick.
        Step(16);
        Assert.Single(ticks);
    }

    [Fact]
    public void Two_tick_handlers_run_in_order_and_the_next_period_waits_for_both()
    {
        var t = new Timer(float.PositiveInfinity, 0.25f);
        var calls = new List<string>();
        // Both handlers are called in frame 15, so the second does not wait for the first one's
        // delay. The next period does: 15 + 60 frames of delay + 15 frames of period gives frame
        // 90.
        t.OnTimerTick += () => { calls.Add("first " + GameTime.FrameCount); return GameTask.DelaySeconds(1); };
        t.OnTimerTick += () => { calls.Add("second " + GameTime.FrameCount); return Task.CompletedTask; };
        t.Start();
        Step(16);
        Assert.Equal(["first 15", "second 15"], calls);
        Step(60);
        Assert.Equal(["first 15", "second 15"], calls);
        Step(15);
        Assert.Equal(["first 15", "second 15", "first 90", "second 90"], calls);
    }

    [Fact]
    public void Removing_a_handler_takes_out_its_last_occurrence()
    {
        var t = new Timer(0.25f, 0.25f);
        var n = 0;
        Func<Task> h = () => { n++; return Task.CompletedTask; };
        t.OnTimerTick += h;
        t.OnTimerTick += h;
        // Added twice and removed once, the handler stays subscribed once. Duration equals period,
        // so the single tick calls it a single time.
        t.OnTimerTick -= h;
        t.Start();
        StepUntil(() => !t.IsRunning, TimerFrames);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Removing_the_only_or_the_first_handler_takes_it_out_of_tick_and_complete()
    {
        var t = new Timer(0.25f, 0.25f);
        var calls = new List<string>();
        Func<Task> first = () => { calls.Add("first"); return Task.CompletedTask; };
        Func<Task> second = () => { calls.Add("second"); return Task.CompletedTask; };
        Func<Task> only = () => { calls.Add("only"); return Task.CompletedTask; };
        t.OnTimerTick += first;
        t.OnTimerTick += second;
        t.OnTimerTick -= first;
        t.OnTimerComplete += only;
        // The completion event is left without handlers, and the run must still end normally.
        t.OnTimerComplete -= only;

        t.Start();
        StepUntil(() => !t.IsRunning, TimerFrames);

        Assert.Equal(["second"], calls);
    }
}
