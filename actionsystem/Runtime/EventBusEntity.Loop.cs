using Kiln.Engine;
using Kiln.Tasks;

namespace ActionSystem;

public partial class EventBusEntity
{
    private const int CycleDelayMilliseconds = 100;

    static EventBusEntity()
    {
        // A fresh engine run starts without a bus: the old one's loop died with the engine's frame waits.
        Kiln.Engine.Engine.OnReset(Kiln.Engine.ResetStep.Framework, static () => _instance = null);
    }

    /// <summary>Claims <see cref="_instance"/> and starts the processing loop; refused while another bus is current.</summary>
    public override void Initialization()
    {
        base.Initialization();
        if (_instance is not null && _instance != this)
        {
            Log.Warning("EventBusEntity: 已存在实例，跳过重复初始化");
            return;
        }
        _instance = this;
        InitializeEventBus();
    }

    private void InitializeEventBus()
    {
        // A repeated set-up replaces the loop: the old one ends at its next wait, so exactly one loop runs.
        if (_cancellationTokenSource is { } previous)
        {
            previous.Cancel();
            previous.Dispose();
        }
        _cancellationTokenSource = new CancellationTokenSource();
        StartEventProcessingLoop().Forget();
    }

    /// <summary>
    /// Every 100 ms of scaled game time one queue pass, then one frame; runs until its token is cancelled.
    /// All its waits go through one reusable wait, so a running loop allocates nothing per cycle.
    /// </summary>
    private async Task StartEventProcessingLoop()
    {
        var source = _cancellationTokenSource;
        if (source is null) return;
        var token = source.Token;
        var wait = new RecurringWait();
        while (!token.IsCancellationRequested)
        {
            try
            {
                await wait.Delay(CycleDelayMilliseconds, token);
                try
                {
                    await ProcessEventQueue();
                    await wait.NextFrame(token);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    Log.Error(string.Format("EventBus处理循环发生错误: {0}", ex));
                    if (token.IsCancellationRequested) return;
                    await wait.Delay(CycleDelayMilliseconds, token);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
