/*
 * These tests pin down how background music fades, changes and stops. The controller's CurrentBGM
 * is set as soon as the music has a source, while the task from PlayBGMAsync ends only after the
 * fade, so tests wait for the first to catch a fade under way. Many then step a fixed number of
 * frames and read the source volume. The pool holds five idle 2D sources when nothing plays, so
 * four idle means that just the current music has one.
 */
using Kiln.Engine;

namespace VornFramework.AudioSystem.Tests;

public sealed class MusicTests : AudioTest
{
    [Fact]
    public void Music_starts_silent_fades_in_step_by_step_on_the_frame_clock_and_loops()
    {
        var manager = NewManager();
        // Looping is switched off here on purpose: the source must loop all the same, because
        // music ignores this parameter.
        var play = manager.PlayBGMAsync("theme", AudioPlayParams.Create2D(volume: 0.6f, loop: false));
        StepUntil(() => Controller(manager).CurrentBGM is not null, "the music");
        var source = SourceOf(Controller(manager).CurrentBGM!);

        Assert.True(source.Loop);
        Assert.Equal("Master/BGM_Group", source.OutputGroup!.Path);
        var volumes = new List<float> { source.Volume };
        for (var i = 0; i < 40 && !play.IsCompleted; i++)
        {
            Step(Frame);
            volumes.Add(source.Volume);
        }

        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(0.6f, source.Volume);
        // Comparing the samples with their sorted copy proves that the volume never drops during
        // the fade.
        Assert.Equal(volumes.Order(), volumes);
        Assert.InRange(volumes.Count, 29, 32);
        // The first sample already holds one frame of progress. The fade lasts 0.5 s, so with a
        // frame of 1/60 s that is 0.6 / 30 = 0.02, and the whole fade takes about 30 samples.
        Assert.Equal(0.6f * Frame / 0.5f, volumes[0], 3);
    }

    [Fact]
    public void A_fade_makes_no_progress_at_time_scale_zero_and_goes_on_when_time_runs()
    {
        var manager = NewManager();
        var play = manager.PlayBGMAsync("theme");
        StepUntil(() => Controller(manager).CurrentBGM is not null, "the music");
        var source = SourceOf(Controller(manager).CurrentBGM!);
        Step(10, Frame);
        var reached = source.Volume;

        Host.TimeScale = 0f;
        Step(100, Frame);
        // Exact equality is meant: a hundred frames at scale zero must not move the volume at all,
        // nor end the task.
        Assert.Equal(reached, source.Volume);
        Assert.False(play.IsCompleted);
        Host.TimeScale = 1f;
        Run(play);

        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void A_new_music_fades_the_old_out_returns_its_source_and_fades_in()
    {
        var manager = NewManager();
        Run(manager.PlayBGMAsync("theme"));
        var old = Controller(manager).CurrentBGM!;

        var next = manager.PlayBGMAsync("battle");
        // Fifteen frames are half of the 0.5 s fade-out, so the old music is near 0.5 and still
        // playing; the new one starts only after that.
        Step(15, Frame);
        Assert.InRange(SourceOf(old).Volume, 0.4f, 0.6f);
        Assert.True(SourceOf(old).IsPlaying);
        Run(next);

        Assert.False(SourceOf(old).IsPlaying);
        Assert.NotSame(old, Controller(manager).CurrentBGM);
        Assert.Equal("battle", SourceOf(Controller(manager).CurrentBGM!).Clip!.Name);
        Assert.Equal(4, SourcePool(manager).Idle2DCount);
    }

    [Fact]
    public void Overlapping_music_plays_end_with_the_latest_playing_and_no_source_left_out_of_the_pool()
    {
        var manager = NewManager();
        Run(manager.PlayBGMAsync("theme"));
        var plays = new List<Task> { manager.PlayBGMAsync("battle") };
        Step(5, Frame);
        plays.Add(manager.PlayBGMAsync("theme"));
        // The third play arrives 5 frames into a fade-out, the fourth 40 frames later, which is
        // longer than one fade. The plays so overlap at different stages of a change.
        Step(40, Frame);
        plays.Add(manager.PlayBGMAsync("battle"));
        StepUntil(() => plays.All(p => p.IsCompleted), "every music play");

        // Plays that were overtaken must also end normally, neither hanging nor failing.
        Assert.All(plays, p => Assert.True(p.IsCompletedSuccessfully));
        Assert.Equal("battle", SourceOf(Controller(manager).CurrentBGM!).Clip!.Name);
        Assert.Equal(1f, SourceOf(Controller(manager).CurrentBGM!).Volume);
        Assert.Equal(4, SourcePool(manager).Idle2DCount);
        Assert.Equal(["BGM(正在播放)"], manager.GetPlayingAudioList());
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Stopping_music_while_it_fades_in_leaves_its_returned_source_alone()
    {
        var manager = NewManager();
        var play = manager.PlayBGMAsync("theme");
        StepUntil(() => Controller(manager).CurrentBGM is not null, "the music");
        var source = SourceOf(Controller(manager).CurrentBGM!);
        Step(5, Frame);

        manager.StopAllAudio(AudioType.BGM);
        Step(40, Frame);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.False(source.IsPlaying);
        // A returned source is back at full volume. The 40 frames outlast the rest of the fade, so
        // a fade still writing to the source would show here.
        Assert.Equal(1f, source.Volume);
        Assert.Equal(5, SourcePool(manager).Idle2DCount);
    }

    /// <summary>
    /// The null case stops every type instead of music alone; both must end the fade-out.
    /// </summary>
    [Theory]
    [InlineData(AudioType.BGM)]
    [InlineData(null)]
    public void Stopping_music_during_a_music_change_fade_out_leaves_the_returned_source_alone_also_once_an_effect_has_it(AudioType? stopped)
    {
        var manager = NewManager();
        // With the clip loaded beforehand, the effects can take the old source early, while the
        // 30-frame fade would still have frames left to run.
        Run(manager.PreloadAudioAsync("boom", AudioType.SFX_2D));
        Run(manager.PlayBGMAsync("theme"));
        var old = Controller(manager).CurrentBGM!;
        var change = manager.PlayBGMAsync("battle");
        Step(10, Frame);
        // After 10 of 30 frames the volume is about 1 - 10/30 = 0.67, so the stop lands in the
        // middle of the fade-out.
        Assert.InRange(SourceOf(old).Volume, 0.5f, 0.9f);

        manager.StopAllAudio(stopped);
        Step(3, Frame);
        Assert.False(SourceOf(old).IsPlaying);
        Assert.Equal(1f, SourceOf(old).Volume);
        // The pool hands sources out in the order they came back: effects take them until the old music's is in use.
        for (var i = 0; i < 5 && !SourceOf(old).IsPlaying; i++)
            Run(manager.PlaySFX2DAsync("boom", AudioPlayParams.Create2D(volume: 0.7f, loop: true)));
        // This makes sure that the loop really reached the old music's source; otherwise the
        // volume check below would prove nothing.
        Assert.Equal("boom", SourceOf(old).Clip!.Name);
        Step(40, Frame);
        Run(change, "the music change");

        // A leftover fade would have pulled the effect's 0.7 towards zero during the 40 frames.
        Assert.Equal(0.7f, SourceOf(old).Volume);
        Assert.True(SourceOf(old).IsPlaying);
    }

    [Fact]
    public void Destroying_the_manager_during_a_music_change_fade_out_ends_the_fade()
    {
        var manager = NewManager();
        Run(manager.PlayBGMAsync("theme"));
        var old = SourceOf(Controller(manager).CurrentBGM!);
        var change = manager.PlayBGMAsync("battle");
        Step(10, Frame);

        EngineObject.Destroy(manager.Node);
        Step();
        // The volume is sampled one frame after the destroy. Some 20 frames of fade were left, so
        // an unchanged value 40 frames later shows that the fade has ended.
        var left = old.Volume;
        Step(40, Frame);
        Run(change, "the music change");

        Assert.False(old.IsPlaying);
        Assert.Equal(left, old.Volume);
    }

    [Fact]
    public void A_music_whose_clip_cannot_load_stops_the_old_one_and_names_path_and_package()
    {
        var manager = NewManager();
        Run(manager.PlayBGMAsync("theme"));

        // A failed load does not fail the task: it is logged, and the old music is stopped with
        // its source returned, which gives five idle sources.
        Run(manager.PlayBGMAsync("missing"));

        Assert.True(Logs.Contains(LogLevel.Error,
            "[AudioPlayController] 加载BGM失败: missing\n  资源路径: Audio/BGM/missing\n  资源包名: DefaultPackage\n  音频类型: BGM\n" +
            "  请检查：1) 资源路径是否正确 2) 资源包是否正确加载 3) 音频文件是否存在"));
        Assert.Null(Controller(manager).CurrentBGM);
        Assert.Equal(5, SourcePool(manager).Idle2DCount);
        Run(manager.PlayBGMAsync(""));
        Assert.True(Logs.Contains(LogLevel.Error, "[AudioPlayController] BGM名称为空"));
    }

    [Fact]
    public void A_stop_does_not_cancel_a_music_play_still_waiting_for_its_clip()
    {
        var manager = NewManager();

        var play = manager.PlayBGMAsync("theme");
        // The stop comes in the same frame as the play, when there is no music to stop yet, so the
        // play goes ahead once its clip arrives.
        manager.StopAllAudio();
        Run(play);

        Assert.Equal(["BGM(正在播放)"], manager.GetPlayingAudioList());
    }
}
