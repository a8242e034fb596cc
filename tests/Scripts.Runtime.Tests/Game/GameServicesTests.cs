/*
 * Checks what the loaded game sets up around itself: services, tables, the saved launch record and
 * the showcase pool. Each test boots the game and then reads the log, the HUD labels and the
 * services' static instances. Input files must be altered before the boot, because the tables are
 * on screen once it has finished. The relaunch test keeps the data folders but replaces the host,
 * so only what was saved carries over.
 */
using ActionSystem;
using DataCenterSystem;
using Kiln.Engine;
using Kiln.Testing;
using LubanSystem;
using VornFramework.AudioSystem;
using VornFramework.ObjectPool;

namespace Scripts.Runtime.Tests.Game;

public sealed class GameServicesTests : GameTest
{
    [Fact]
    public void The_game_creates_its_services_in_order_and_shows_both_tables()
    {
        BootGame();

        AssertLogInOrder(
            "加载热更程序集完成",
            "[GameServices] 对象池管理器已创建",
            "[GameServices] 事件总线已初始化",
            "[GameServices] 数据服务已创建",
            "[GameServices] 配置表服务已创建",
            "[GameServices] 音频管理器已初始化",
            "[GameEntry] 游戏代码已启动",
            "[GameTables] 展示物品表: 4 行",
            "[GameTables] 提示表: 3 行");
        AssertNoErrors();

        Assert.NotNull(PoolManager_Entity._instance);
        Assert.NotNull(EventBusEntity._instance);
        Assert.NotNull(DataService_Entity.Instance);
        Assert.NotNull(LubanService_Entity.Instance);
        var audio = SceneNode.Find("GameAudio")!.GetPart<AudioManager_Entity>()!;
        // The keep-alive scene is separate from the loaded scenes, so the manager does not depend
        // on any one of them staying open.
        Assert.Equal(Scenes.KeepAliveScene, audio.Node.Scene);
        Assert.NotNull(audio.Inner);

        Assert.Equal("展示物品(资源包): Amber Cube, Sea Orb, Moss Drum, Rose Ring\n提示(StreamingAssets, 3条): Press C to cycle the cameras",
            Label("TablesLabel"));
        Assert.StartsWith("1/2/3 或 C: 切换镜头", Label("HintLabel"));
    }

    [Fact]
    public void Malformed_rows_of_the_tips_table_are_skipped_and_the_rest_of_the_hud_still_shows()
    {
        // Replaces the copy made by the base constructor. Of the seven rows only the second and
        // the last are objects with a string as text, which gives the count of 2 on the label.
        File.WriteAllText(Path.Combine(App.StreamingAssetsPath, "Configs", "Tips.json"),
            """[42, {"id": 1, "text": "First good tip"}, ["not", "a", "row"], {"id": 2, "text": 7}, "bare text", null, {"id": 3, "text": "Second good tip"}]""");
        BootGame();
        Step();

        Assert.Equal("展示物品(资源包): Amber Cube, Sea Orb, Moss Drum, Rose Ring\n提示(StreamingAssets, 2条): First good tip", Label("TablesLabel"));
        Assert.StartsWith("启动次数: 1", Label("RecordLabel"));
        Assert.StartsWith("1/2/3 或 C: 切换镜头", Label("HintLabel"));
        // Rows are numbered from 1, so the bad ones are 1, 3, 4, 5 and 6. Splitting the warning at
        // spaces puts the row number third, at index 2.
        Assert.Equal([1, 3, 4, 5, 6], Logs.Texts(LogLevel.Warning).Where(w => w.StartsWith("[GameTables] 提示表第 "))
            .Select(w => int.Parse(w.Split(' ')[2])).Distinct().Order());
        AssertNoErrors();

        // The HUD's keys still work.
        var chimeLine = EventLineAfter("Game_ChimeKey");
        Press(Key.Space);
        StepUntil(() => chimeLine.Count > 0, 600, "the chime event");
        Assert.StartsWith("最近事件: chime", chimeLine[0]);
    }

    [Fact]
    public void The_launch_record_counts_launches_across_two_runs_on_one_data_folder()
    {
        BootGame();
        Assert.Contains("[LaunchRecord] 第 1 次启动, 语言: Chinese_Simplified", Logs.Texts());
        Assert.Equal("启动次数: 1   语言: 简体中文", Label("RecordLabel"));

        // The player picks the next language; it is saved with the record.
        Press(Key.L);
        // The label changes only some frames after the key press; relaunching before that could
        // end the run too early.
        StepUntil(() => Label("RecordLabel") == "Launches: 1   Language: English", "the new language on screen");

        // Relaunch also clears the log, so the launch line found below comes from the second run.
        using var again = Relaunch();
        Assert.True(again.StepUntilSettled(() => ScenesOpen && Label("RecordLabel").Length > 0), "second boot");
        Assert.Contains("[LaunchRecord] 第 2 次启动, 语言: English", Logs.Texts());
        Assert.Equal("Launches: 2   Language: English", Label("RecordLabel"));
        Assert.StartsWith("1/2/3 or C: camera", Label("HintLabel"));
        AssertNoErrors();
    }

    [Fact]
    public void Showcase_items_come_from_the_pool_and_go_back_to_it()
    {
        BootGame();
        var pool = PoolManager_Entity._instance!.GetPool<SceneNode>("showcase")!;
        Assert.NotNull(pool);

        var seen = new HashSet<SceneNode>();
        var showcaseEvents = 0;
        // Subscribed after the boot, so showings during the boot are not counted.
        EventBusEntity._instance!.Subscribe<EventDataBase>("Game_ShowcaseSpawned", _ => showcaseEvents++);
        // One showing every 0.8 s is one per 48 frames, so 720 frames give 15; the range of 14 to
        // 16 allows for where the window starts.
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            Step();
            // Inactive nodes are left out, so a node enters the set only once it is really shown,
            // and a reused one is counted once.
            foreach (var mesh in PoolManager_Entity._instance.PoolRoot!.GetPartsInChildren<MeshPart>(includeInactive: false)) seen.Add(mesh.Node);
        }

        // About fifteen showings in twelve seconds, from no more objects than are ever out at once plus the prewarm.
        Assert.InRange(showcaseEvents, 14, 16);
        Assert.InRange(pool.GetTotalCount(), 4, 5);
        // Equality means each pooled object was shown at some point and none came from outside the
        // pool.
        Assert.Equal(pool.GetTotalCount(), seen.Count);
        Assert.InRange(pool.GetActiveCount(), 3, 5);
        Assert.Equal(pool.GetTotalCount(), pool.GetActiveCount() + pool.GetIdleCount());
    }
}
