using Kiln.Engine;
using Kiln.Tasks;

namespace DataCenterSystem;

/// <summary>
/// A repeating timer on the frame clock: after <see cref="Start"/> it waits one period of scaled game time,
/// adds the period to <see cref="CurrentTime"/> and awaits its tick handlers, until the count reaches
/// <see cref="Duration"/> (then its completion handlers run once) or it is stopped.
/// </summary>
public class Timer
{
    private float currentTime;
    private float duration;
    private float delayTime;
    private bool isRunning;
    private bool isCountdown;
    private CancellationTokenSource cts = new();

    // Each Start begins a new run; a loop left over from an earlier run sees a newer number and touches nothing.
    private int run;

    private Func<Task>[] tickHandlers = [];
    private Func<Task>[] completeHandlers = [];

    public Timer(float duration, float delayTime = 0.1f)
    {
        this.duration = duration;
        this.delayTime = delayTime;
    }

    public float CurrentTime { get => currentTime; set => currentTime = value; }
    public float Duration { get => duration; set => duration = value; }
    public float DelayTime { get => delayTime; set => delayTime = value; }
    public bool IsRunning { get => isRunning; set => isRunning = value; }
    public bool IsCountdown { get => isCountdown; set => isCountdown = value; }

    public event Func<Task> OnTimerTick
    {
        add => HandlerList.Add(ref tickHandlers, value);
        remove => HandlerList.Remove(ref tickHandlers, value);
    }

    public event Func<Task> OnTimerComplete
    {
        add => HandlerList.Add(ref completeHandlers, value);
        remove => HandlerList.Remove(ref completeHandlers, value);
    }

    public void Start()
    {
        if (isRunning) return;
        isRunning = true;
        currentTime = 0;
        cts = new CancellationTokenSource();
        TimerLoop(++run, cts).Forget();
    }

    public void Stop()
    {
        if (!isRunning) return;
        isRunning = false;
        cts.Cancel();
    }

    private bool IsCurrent(int loopRun) => loopRun == run;

    private async Task TimerLoop(int loopRun, CancellationTokenSource source)
    {
        try
        {
            while (IsCurrent(loopRun) && currentTime < duration && isRunning)
            {
                // A period of 0 or less (or NaN) still waits one frame, so no timer can spin the main thread.
                await GameTask.DelaySeconds(delayTime > 0 ? delayTime : 0, source.Token);
                if (!IsCurrent(loopRun)) return;
                currentTime += delayTime;
                await HandlerList.Raise(tickHandlers);
            }
            if (IsCurrent(loopRun) && isRunning) await HandlerList.Raise(completeHandlers);
            if (IsCurrent(loopRun)) isRunning = false;
        }
        catch (OperationCanceledException) when (source.IsCancellationRequested)
        {
            // Stopped during a wait: the run ends silently.
        }
        catch (Exception e)
        {
            if (!IsCurrent(loopRun)) return;
            Log.Error("[Timer] 回调异常, 计时结束 -- e: " + e.Message);
            isRunning = false;
        }
    }
}
