/*
 * Runs the loading bar in a small scene built from JSON and checks its texts, fill and icon frame
 * by frame. Two activities run side by side: the percentage ramp started by LoadProcess and the
 * dot animation started by StartAnimation. SetDone, SetFailed and destruction each end them
 * differently. The static helpers read the display back from the scene nodes by name, so the names
 * in the JSON and in the helpers must agree.
 */
using Kiln.Engine;
using Kiln.Testing;
using Kiln.Tasks;
using Kiln.Ui;

namespace Scripts.Runtime.Tests.Loading;

public sealed class LoadingBarTests : EngineTest
{
    /// <summary>
    /// Equal to the ramp's 10 ms step, so one stepped frame moves the ramp by one percent.
    /// </summary>
    private const float Frame = 0.01f;
    private readonly LoadingBar _bar;

    public LoadingBarTests()
    {
        // Scene files find part types among the loaded assemblies only.
        _ = new[] { typeof(Canvas), typeof(LoadingBar) };
        SceneFileLoader.Load(LoadingScreenScene(), "Boot.scene.json", SceneLoadMode.Single);
        _bar = SceneNode.Find("LoadingBar")!.GetPart<LoadingBar>()!;
    }

    private static string Text(string node) => SceneNode.Find(node)!.GetPart<TextLabel>()!.Text;
    private static float Fill => SceneNode.Find("FillBar")!.GetPart<Image>()!.FillAmount;
    private static float IconX => SceneNode.Find("Icon")!.GetPart<RectTransform>()!.AnchoredPosition.X;

    [Fact]
    public void Wake_up_resets_the_display()
    {
        // The scene file starts these two texts at "?" and the icon at X 45, so the expected
        // values show that waking up has overwritten them.
        Assert.Equal(("0%", "", 0f, 0f), (Text("Text_Progress"), Text("Text_Done"), Fill, IconX));
    }

    [Fact]
    public void The_ramp_steps_once_per_10_ms_of_game_time_from_0_to_99_percent_and_halts_while_time_is_paused()
    {
        _bar.LoadProcess().Forget();
        Assert.True(_bar.Loading);
        Host.TimeScale = 0;
        Step(50, Frame);
        Assert.Equal("0%", Text("Text_Progress"));
        Assert.Equal(0f, Fill);
        Host.TimeScale = 1;
        // The first running frame shows 0%, so the display is one behind the frame count: 99
        // frames give 98%, the 100th gives 99%, and the 101st ends the loading.
        Step(Frame);
        Assert.Equal("0%", Text("Text_Progress"));
        Step(98, Frame);
        Assert.Equal("98%", Text("Text_Progress"));
        Assert.True(_bar.Loading);
        Step(Frame);
        Assert.Equal("99%", Text("Text_Progress"));
        Assert.Equal(0.99f, Fill);
        Step(Frame);
        Assert.False(_bar.Loading);
        Step(100, Frame);
        Assert.Equal("99%", Text("Text_Progress"));
    }

    [Fact]
    public void Done_in_the_middle_of_the_ramp_shows_completion_at_once_and_hands_over_exactly_once_on_the_next_frame()
    {
        var handedOver = 0;
        _bar.RegisterLoadDoneEvent(() => handedOver++);
        _bar.LoadProcess().Forget();
        Step(30, Frame);
        Assert.Equal("29%", Text("Text_Progress"));
        // The ramp still has some 70 steps to go here, and it must not write over the completed
        // display afterwards.
        _bar.SetDone();
        Assert.Equal(("完成,准备进入游戏", "100%", 1f, 600f), (Text("Text_Done"), Text("Text_Progress"), Fill, IconX));
        // The callback waits for the next frame, so the player can see the completed bar before
        // the hand-over.
        Assert.Equal(0, handedOver);
        Step(Frame);
        Assert.Equal(1, handedOver);
        Step(150, Frame);
        Assert.Equal(1, handedOver);
        Assert.Equal("100%", Text("Text_Progress"));
        Assert.False(_bar.Loading);
        Assert.True(_bar.LoadDone);
    }

    [Fact]
    public void The_dot_cycle_overwrites_the_info_line_at_its_next_step_and_loops()
    {
        // The checks fall at 0.1, 0.2, 0.3, 0.55 and 0.8 seconds, which fits a dot step every 0.25
        // seconds. SetInfo at 0.1 therefore survives the check at 0.2 and is overwritten by the
        // one at 0.3.
        _bar.StartAnimation();
        Step(0.1f);
        Assert.Equal("加载资源中.", Text("Text_Info"));
        _bar.SetInfo("已下载: 1 / 3");
        Step(0.1f);
        Assert.Equal("已下载: 1 / 3", Text("Text_Info"));
        Step(0.1f);
        Assert.Equal("加载资源中..", Text("Text_Info"));
        Step(0.25f);
        Assert.Equal("加载资源中...", Text("Text_Info"));
        Step(0.25f);
        Assert.Equal("加载资源中.", Text("Text_Info"));
        _bar.StopAnimation();
        _bar.SetInfo("kept");
        // 2.5 seconds would cover several dot steps, so the text stays only if the animation has
        // really stopped.
        Step(10, 0.25f);
        Assert.Equal("kept", Text("Text_Info"));
    }

    [Fact]
    public void A_failure_stops_the_dots_and_keeps_its_message_while_the_ramp_goes_on_to_99_percent()
    {
        _bar.LoadProcess().Forget();
        _bar.StartAnimation();
        Step(10, Frame);
        _bar.SetFailed("DownloadFilesNode失败, 停止更新");
        Assert.Equal(("DownloadFilesNode失败, 停止更新", "资源下载失败"), (Text("Text_Info"), Text("Text_Done")));
        // With the 10 frames before the failure this makes 130, more than the 101 the ramp needs
        // to finish.
        Step(120, Frame);
        Assert.Equal("DownloadFilesNode失败, 停止更新", Text("Text_Info"));
        Assert.Equal("99%", Text("Text_Progress"));
        Assert.False(_bar.Loading);
    }

    [Theory]
    [InlineData(0.5f, "50%", 300f)]
    [InlineData(0.15f, "15%", 90f)]
    [InlineData(0.333f, "33.3%", 199.8f)]
    [InlineData(1.5f, "150%", 900f)]
    public void Progress_shows_percentage_fill_and_icon_position_along_the_bar(float progress, string text, float iconX)
    {
        // The icon's X is the progress times the bar's width of 600: 0.333 gives 199.8. Nothing is
        // clamped, so 1.5 gives 150%, a fill of 1.5 and X 900.
        _bar.SetProgress(progress);
        Assert.Equal(text, Text("Text_Progress"));
        Assert.Equal(progress, Fill);
        Assert.Equal(iconX, IconX, 3);
    }

    [Fact]
    public void Destroying_the_bar_kills_its_dots_and_cancels_its_ramp()
    {
        _bar.LoadProcess().Forget();
        _bar.StartAnimation();
        Step(5, Frame);
        var info = Text("Text_Info");
        var progress = Text("Text_Progress");
        // Both activities are under way at this point. One more second would change both texts if
        // either went on, so they are compared with the values taken just before.
        EngineObject.Destroy(_bar);
        Step(100, Frame);
        Assert.False(_bar.Loading);
        Assert.Equal((info, progress), (Text("Text_Info"), Text("Text_Progress")));
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_failing_done_callback_is_logged_and_ends_the_hand_over()
    {
        var later = false;
        _bar.RegisterLoadDoneEvent(() => throw new InvalidOperationException("hand-over broke"));
        _bar.RegisterLoadDoneEvent(() => later = true);
        _bar.SetDone();
        Step();
        // Callbacks run in the order they were registered, and the exception from the first keeps
        // the second from running. It ends up in the log and does not escape from Step.
        Assert.False(later);
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.Contains("hand-over broke"));
    }

    /// <summary>
    /// Parts refer to nodes by id through "$ref". FillBar's width of 600 and the icon's anchor at
    /// the bar's left edge are what the expected icon positions rest on; change them together with
    /// the tests.
    /// </summary>
    internal static byte[] LoadingScreenScene() => """
        { "name": "Boot", "nodes": [
          { "id": 1, "name": "LoadingCanvas", "parts": [
            { "type": "Kiln.Ui.Canvas" },
            { "type": "Kiln.Ui.CanvasScaler", "fields": { "ReferenceResolution": [1080, 2337] } } ] },
          { "id": 2, "name": "FillBar", "parent": 1, "parts": [
            { "type": "Kiln.Ui.RectTransform", "fields": { "Size": [600, 40] } },
            { "type": "Kiln.Ui.Image" } ] },
          { "id": 3, "name": "Icon", "parent": 2, "parts": [
            { "type": "Kiln.Ui.RectTransform", "fields": { "AnchorMin": [0, 0.5], "AnchorMax": [0, 0.5], "AnchoredPosition": [45, 7], "Size": [40, 40] } } ] },
          { "id": 4, "name": "Text_Progress", "parent": 1, "parts": [ { "type": "Kiln.Ui.RectTransform" }, { "type": "Kiln.Ui.TextLabel", "fields": { "Text": "?" } } ] },
          { "id": 5, "name": "Text_Done", "parent": 1, "parts": [ { "type": "Kiln.Ui.RectTransform" }, { "type": "Kiln.Ui.TextLabel", "fields": { "Text": "?" } } ] },
          { "id": 6, "name": "Text_Info", "parent": 1, "parts": [ { "type": "Kiln.Ui.RectTransform" }, { "type": "Kiln.Ui.TextLabel" } ] },
          { "id": 7, "name": "LoadingBar", "parent": 1, "parts": [
            { "type": "LoadingBar", "fields": {
              "FillBar": { "$ref": 2 }, "Icon_Progress": { "$ref": 3 },
              "Text_Progress": { "$ref": 4 }, "Text_Done": { "$ref": 5 }, "Text_Info": { "$ref": 6 } } } ] }
        ] }
        """u8.ToArray();
}
