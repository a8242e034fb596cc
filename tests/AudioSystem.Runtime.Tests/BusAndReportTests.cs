/*
 * These tests drive the audio manager through the event bus and read its state back as text. An
 * event is published, frames are stepped until the manager's list of playing sounds has the
 * expected size, and the list or the debug report is compared word for word. The order of setup
 * matters: a manager only hears a bus that was there when it started, and queued events need game
 * time to run. The bus, host, pools and log capture come from the base class.
 */
using System.Globalization;
using ActionSystem;
using Kiln.Engine;

namespace VornFramework.AudioSystem.Tests;

public sealed class BusAndReportTests : AudioTest
{
    [Fact]
    public void Bus_events_play_stop_and_stop_all_through_the_queue()
    {
        var manager = NewManager();
        var target = new SceneNode("target");

        Bus.Publish(AudioEventIds.PlayBGM, new PlayBGMEventData("theme"));
        // Looped effects do not end on their own, so the counts below can fall only through the
        // published stops.
        Bus.Publish(AudioEventIds.PlaySFX, new PlaySFXEventData("click", AudioPlayParams.Create2D(loop: true)));
        Bus.Publish(AudioEventIds.Play3DSFX, new Play3DSFXEventData("boom", target.Transform, AudioPlayParams.Create3D(loop: true)));
        StepUntil(() => manager.GetPlayingAudioList().Count == 3, "the three plays");
        // The clips load in the background, so the two effects may start in either order.
        Assert.Equal(["BGM(正在播放)", "boom(SFX_3D)", "click(SFX_2D)"], manager.GetPlayingAudioList().Order(StringComparer.Ordinal));

        Bus.Publish(AudioEventIds.StopAudio, new StopAudioEventData("click", AudioType.SFX_2D));
        StepUntil(() => manager.GetPlayingAudioList().Count == 2, 3000, "the stop");
        // A type limits the stop to the 3D effect, so the music is the one sound left; the event
        // without a type then ends that too.
        Bus.Publish(AudioEventIds.StopAllAudio, new StopAllAudioEventData(AudioType.SFX_3D));
        StepUntil(() => manager.GetPlayingAudioList().Count == 1, 3000, "the 3D stop");
        Bus.Publish(AudioEventIds.StopAllAudio, new StopAllAudioEventData());
        StepUntil(() => manager.GetPlayingAudioList().Count == 0, 3000, "the stop of everything");
    }

    [Fact]
    public void Events_delivered_before_the_manager_starts_or_on_a_bus_started_after_it_reach_no_audio_handler()
    {
        var loop = AudioPlayParams.Create2D(loop: true);
        Bus.Publish(AudioEventIds.PlaySFX, new PlaySFXEventData("click", loop), EventPriority.Immediate);
        // With the instance cleared, the manager starts without a bus to subscribe to. The bus
        // made afterwards therefore shows zero listeners, whether its events are queued or
        // immediate.
        EventBusEntity._instance = null;
        var manager = NewManager();
        var later = new EventBusEntity();
        later.Initialization();

        later.Publish(AudioEventIds.PlaySFX, new PlaySFXEventData("click", loop));
        later.Publish(AudioEventIds.PlaySFX, new PlaySFXEventData("click", loop), EventPriority.Immediate);
        Step(60, Frame);

        Assert.Empty(manager.GetPlayingAudioList());
        Assert.Equal(0, later.GetListenerCount(AudioEventIds.PlaySFX));
    }

    [Fact]
    public void Queued_bus_plays_wait_while_the_game_is_paused()
    {
        var manager = NewManager();
        // At time scale zero even 300 frames deliver no queued event. It is held, not dropped, and
        // plays once the scale is back at 1.
        Host.TimeScale = 0f;

        Bus.Publish(AudioEventIds.PlaySFX, new PlaySFXEventData("click"));
        Step(300, Frame);
        Assert.Empty(manager.GetPlayingAudioList());
        Host.TimeScale = 1f;

        StepUntil(() => manager.GetPlayingAudioList().Count == 1, "the play");
    }

    [Fact]
    public void A_bus_play_still_loading_when_the_manager_goes_ends_quietly()
    {
        var manager = NewManager();
        // Immediate delivery skips the queue, so the play has already begun when the node is
        // destroyed on the next statement.
        Bus.Publish(AudioEventIds.PlaySFX, new PlaySFXEventData("click"), EventPriority.Immediate);

        EngineObject.Destroy(manager.Node);
        Step(60, Frame);

        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, Pools.GetPool<SceneNode>("AudioSource2D_Resources")!.GetActiveCount());
    }

    [Fact]
    public void The_debug_report_lists_what_plays_the_volumes_and_the_mute_flags()
    {
        // The report prints volumes with two decimals; a culture with a decimal comma would turn
        // 1.00 into 1,00 and fail the comparison.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var manager = NewManager();
        var monitor = manager.Inner!.GetComponent<Com_AudioDebugMonitor>()!;
        monitor.SetDebugEnabled(true);
        // With nothing playing, the report leaves out the play list section altogether.
        Assert.Equal("=== 音频系统调试信息 ===\n当前播放音效数量: 0\n全局音量:\n  BGM: 1.00\n  SFX_2D: 1.00\n  SFX_3D: 1.00\n静音状态:\n  BGM: False\n  SFX_2D: False\n  SFX_3D: False\n",
            manager.GetDebugInfo());
        Run(manager.PlayBGMAsync("theme"));
        Run(manager.PlaySFX2DAsync("click"));
        manager.SetGlobalVolume(AudioType.BGM, 0.5f);
        // Muting sets only the flag: the report below still shows 1.00 as the SFX_3D volume.
        manager.MuteAudio(AudioType.SFX_3D, true);

        Assert.Equal("=== 音频系统调试信息 ===\n当前播放音效数量: 2\n播放列表:\n  - click(SFX_2D)\n  - BGM(正在播放)\n全局音量:\n  BGM: 0.50\n  SFX_2D: 1.00\n  SFX_3D: 1.00\n" +
            "静音状态:\n  BGM: False\n  SFX_2D: False\n  SFX_3D: True\n", manager.GetDebugInfo());
        monitor.SetDebugEnabled(false);
        Assert.Equal("调试模式未启用", manager.GetDebugInfo());
    }
}
