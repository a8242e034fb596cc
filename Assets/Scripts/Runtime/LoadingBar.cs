using System.Globalization;
using System.Numerics;
using Kiln.Engine;
using Kiln.Tasks;
using Kiln.Tween;
using Kiln.Ui;

/// <summary>
/// The boot scene's loading screen: a simulated progress ramp while the resource update runs, an endless
/// three-dot text cycle, the failure and completion displays, and the hand-over one frame after completion.
/// </summary>
public class LoadingBar : Part
{
    private const string InitialProgressText = "0%";
    private const string FailedText = "资源下载失败";
    private const string DoneText = "完成,准备进入游戏";
    private static readonly string[] DotTexts = ["加载资源中.", "加载资源中..", "加载资源中..."];
    private const float DotStepSeconds = 0.25f;

    // Set from the boot scene's file.
#pragma warning disable CS0649
    [SceneField] private Image? FillBar;
    [SceneField] private RectTransform? Icon_Progress;
    [SceneField] private TextLabel? Text_Progress;
    [SceneField] private TextLabel? Text_Done;
    [SceneField] private TextLabel? Text_Info;
#pragma warning restore CS0649

    private readonly List<Action> LoadDoneEvent = new();
    private bool IsLoadDone;
    private bool IsLoading;
    private CancellationTokenSource? _loadProcessCts;
    private Sequence? seq;

    public bool LoadDone => IsLoadDone;
    public bool Loading => IsLoading;

    protected override void Awake()
    {
        if (FillBar is not null) FillBar.FillAmount = 0;
        if (Text_Progress is not null) Text_Progress.Text = InitialProgressText;
        if (Text_Done is not null) Text_Done.Text = "";
        if (Icon_Progress is not null) Icon_Progress.AnchoredPosition = Vector2.Zero;
    }

    // A destroyed bar must not keep writing into its labels from the tween clock or the ramp.
    protected override void OnDestroy()
    {
        seq?.Kill();
        _loadProcessCts?.Cancel();
    }

    public void RegisterLoadDoneEvent(Action callback) => LoadDoneEvent.Add(callback);

    public void SetProgress(float progress)
    {
        // Seven significant digits, so 0.15 shows "15%" rather than the float's exact "15.000001%".
        var percent = progress * 100;
        if (Text_Progress is not null) Text_Progress.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", percent.ToString("G7", CultureInfo.InvariantCulture));
        if (FillBar is null) return;
        FillBar.FillAmount = progress;
        if (Icon_Progress is not null)
        {
            var barWidth = FillBar.RectTransform?.Width ?? 0;
            Icon_Progress.AnchoredPosition = new Vector2(barWidth * progress, 0);
        }
    }

    public void SetInfo(string info)
    {
        if (Text_Info is not null) Text_Info.Text = info;
    }

    public void StartAnimation()
    {
        // A second start replaces the running cycle instead of leaving two of them writing the info line.
        seq?.Kill();
        var sequence = Tweens.Sequence();
        foreach (var text in DotTexts)
            sequence.AppendCallback(() => SetInfo(text)).AppendInterval(DotStepSeconds);
        seq = sequence.SetLoops(-1);
    }

    public void StopAnimation() => seq?.Kill();

    public void SetFailed(string errorInfo)
    {
        seq?.Kill();
        SetInfo(errorInfo);
        if (Text_Done is not null) Text_Done.Text = FailedText;
    }

    /// <summary>Shows 0 % to 99 %, one step after each 10 ms of scaled game time, until done or cancelled.</summary>
    public async Task LoadProcess()
    {
        if (_loadProcessCts is not null)
        {
            _loadProcessCts.Cancel();
            _loadProcessCts.Dispose();
        }
        var cts = new CancellationTokenSource();
        _loadProcessCts = cts;
        var token = cts.Token;
        IsLoading = true;
        try
        {
            for (var i = 0; i < 100; i++)
            {
                if (IsLoadDone) break;
                await GameTask.Delay(10, token);
                // Done may have come while waiting: the completion display is then the last word.
                if (IsLoadDone) break;
                SetProgress(i / 100f);
            }
            // No completion from here: SetDone is the only way to be done, and it has started the completion itself.
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        finally
        {
            IsLoading = false;
            if (_loadProcessCts == cts) _loadProcessCts = null;
            cts.Dispose();
        }
    }

    public void SetDone()
    {
        IsLoadDone = true;
        _loadProcessCts?.Cancel();
        OnLoadDoneEvent();
    }

    /// <summary>Shows completion, then one frame later tells every registered callback, in order.</summary>
    public void OnLoadDoneEvent() => ShowDoneThenHandOver().Forget();

    private async Task ShowDoneThenHandOver()
    {
        if (Text_Done is not null) Text_Done.Text = DoneText;
        SetProgress(1);
        await GameTask.NextFrame();
        foreach (var callback in LoadDoneEvent.ToArray()) callback();
    }
}
