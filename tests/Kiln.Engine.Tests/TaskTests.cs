using Kiln.Engine;
using Kiln.Tasks;
using Kiln.Testing;

namespace Kiln.Engine.Tests;

public sealed class TaskTests : EngineTest
{
    [Fact]
    public void Scaled_delay_waits_game_time_and_never_ends_at_time_scale_zero()
    {
        var delay = GameTask.Delay(100);
        // 5 frames of 10 ms make 50 ms. The 100 frames at scale zero add nothing, 4 more reach 90
        // ms, and the last one completes the 100.
        Step(5, 0.01f);
        Assert.False(delay.IsCompleted);
        Host.TimeScale = 0;
        Step(100, 0.05f);
        Assert.False(delay.IsCompleted);
        Host.TimeScale = 1;
        Step(4, 0.01f);
        Assert.False(delay.IsCompleted);
        Step(0.01f);
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Unscaled_delay_ignores_the_time_scale()
    {
        Host.TimeScale = 0;
        var delay = GameTask.DelayUnscaled(100);
        Step(10, 0.01f);
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_delay_of_zero_or_less_still_yields_one_frame(int ms)
    {
        // No game time passes, so only the passing of a frame can end the delay.
        Host.TimeScale = 0;
        var delay = GameTask.Delay(ms);
        Assert.False(delay.IsCompleted);
        Step();
        Assert.True(delay.IsCompletedSuccessfully);
    }

    [Fact]
    public void Awaiting_code_resumes_on_the_main_thread_in_the_update_phase()
    {
        // Null until the code resumes, so a continuation that never ran fails the checks.
        int? thread = null;
        FramePhase? phase = null;
        Run().Forget();
        Step();
        Assert.Equal(MainThread.ThreadId, thread);
        Assert.Equal(FramePhase.Update, phase);

        async Task Run()
        {
            await GameTask.NextFrame();
            thread = Environment.CurrentManagedThreadId;
            phase = FrameLoop.CurrentPhase;
        }
    }

    [Fact]
    public void Next_frame_and_wait_until_are_polled_once_per_frame()
    {
        var polls = 0;
        var open = false;
        var next = GameTask.NextFrame();
        var until = GameTask.WaitUntil(() => { polls++; return open; });
        Assert.False(next.IsCompleted);
        // The condition is not tried when the wait is created, only from the next frame on.
        Assert.Equal(0, polls);
        Step();
        Assert.True(next.IsCompleted);
        Step(2);
        Assert.Equal(3, polls);
        open = true;
        Step();
        Assert.True(until.IsCompletedSuccessfully);
        Step();
        // The fourth poll returned true and ended the wait, so the extra frame must not poll
        // again.
        Assert.Equal(4, polls);
    }

    [Fact]
    public void Cancelling_a_wait_cancels_its_task_at_the_next_frame()
    {
        using var cts = new CancellationTokenSource();
        var delay = GameTask.Delay(10_000, cts.Token);
        cts.Cancel();
        Step();
        Assert.True(delay.IsCanceled);
        // With a token that is already cancelled, the task comes back cancelled without a frame.
        Assert.True(GameTask.NextFrame(cts.Token).IsCanceled);
    }

    [Fact]
    public void A_recurring_wait_waits_like_delay_and_next_frame_and_is_reused_without_allocating()
    {
        var wait = new RecurringWait();
        // Room for 64 marks, so the list never grows during the measured frames; growth would
        // count as an allocation.
        var marks = new List<long>(64);
        var start = GameTime.FrameCount;
        Loop().Forget();
        Step(30, 0.02f);
        // Delay(100) at 0.02 s per frame ends in the fifth frame; then one more frame: a cycle of six.
        Assert.Equal([5, 6, 11, 12, 17, 18, 23, 24, 29, 30], marks.Select(f => f - start));

        // Clear keeps the capacity. The 30 frames before have already run the loop's code, so
        // first-time costs fall outside the measurement.
        marks.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(60, 0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 60 frames are ten cycles of six, with two marks each.
        Assert.Equal(20, marks.Count);

        async Task Loop()
        {
            while (true)
            {
                await wait.Delay(100);
                marks.Add(GameTime.FrameCount);
                await wait.NextFrame();
                marks.Add(GameTime.FrameCount);
            }
        }
    }

    [Fact]
    public void A_recurring_wait_stops_at_time_scale_zero_and_ends_with_its_token()
    {
        using var cts = new CancellationTokenSource();
        var wait = new RecurringWait();
        var outcome = "";
        Run().Forget();
        Host.TimeScale = 0;
        Step(50);
        Assert.Equal("", outcome);
        // Game time stands still, so the token is the only thing that can end this wait.
        cts.Cancel();
        Step();
        Assert.Equal("cancelled", outcome);
        // Already cancelled: the next wait ends at once, and the object can be armed again.
        Assert.True(wait.Delay(10, cts.Token).IsCompleted);
        // Taking the result frees the object, which lets NextFrame arm it again. Arming it once
        // more while that wait is pending throws.
        Assert.Throws<OperationCanceledException>(() => wait.GetResult());
        wait.NextFrame();
        Assert.Throws<InvalidOperationException>(() => wait.NextFrame());

        async Task Run()
        {
            try { await wait.Delay(10, cts.Token); outcome = "done"; }
            catch (OperationCanceledException) { outcome = "cancelled"; }
        }
    }

    [Fact]
    public void When_all_completes_after_the_last_wait()
    {
        var all = GameTask.WhenAll(GameTask.NextFrame(), GameTask.Delay(50));
        // Two frames make 40 ms: the next-frame wait is done but the 50 ms delay is not. The third
        // frame reaches 60 ms.
        Step(2, 0.02f);
        Assert.False(all.IsCompleted);
        Step(0.02f);
        Assert.True(all.IsCompletedSuccessfully);
    }

    [Fact]
    public void Switch_to_main_thread_from_a_worker_continues_in_the_update_phase()
    {
        Assert.True(GameTask.SwitchToMainThread().GetAwaiter().IsCompleted);
        int? resumedOn = null;
        var worker = Task.Run(async () =>
        {
            await GameTask.SwitchToMainThread();
            resumedOn = Environment.CurrentManagedThreadId;
        });
        StepUntil(() => worker.IsCompleted, "the switch");
        Assert.Equal(MainThread.ThreadId, resumedOn);
    }

    [Fact]
    public void Fire_and_forget_logs_a_fault_whole_and_drops_a_cancellation()
    {
        Fail().Forget();
        Cancelled().Forget();
        Step(2);
        // Single also proves that the cancelled task logged nothing.
        var error = Assert.Single(Logs.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("System.InvalidOperationException: broken", error.Text);
        // The method name comes from the stack trace, so the entry holds more than the message.
        Assert.Contains(nameof(Fail), error.Text);

        static async Task Fail()
        {
            await GameTask.NextFrame();
            throw new InvalidOperationException("broken");
        }

        static async Task Cancelled()
        {
            await GameTask.NextFrame();
            throw new OperationCanceledException();
        }
    }

    [Fact]
    public void A_completed_task_continues_synchronously()
    {
        var ran = false;
        Run();
        // No frame is stepped: awaiting a finished task does not suspend, so Run has set the flag
        // before it returns.
        Assert.True(ran);

        async void Run()
        {
            await Task.CompletedTask;
            ran = true;
        }
    }
}
