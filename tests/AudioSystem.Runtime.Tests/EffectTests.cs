/*
 * Checks sound effects from the play call to the return of the pooled source. A test builds a
 * manager, starts effects by name, steps frames by hand and then compares the playing list with
 * the idle counts of the pools. Those counts are read against the five sources a pool holds at the
 * start, so 4 means one source is in use. Looping effects are used where a sound must outlast the
 * steps, because a one-shot gives its source back once its clip has ended.
 */
using System.Numerics;
using Kiln.Audio;
using Kiln.Engine;

namespace VornFramework.AudioSystem.Tests;

public sealed class EffectTests : AudioTest
{
    [Fact]
    public void A_one_shot_plays_from_a_pooled_source_routed_to_its_group_and_goes_back_to_the_pool_when_it_ends()
    {
        var manager = NewManager();

        Run(manager.PlaySFX2DAsync("click"));

        Assert.Equal(["click(SFX_2D)"], manager.GetPlayingAudioList());
        Assert.Equal(4, SourcePool(manager).Idle2DCount);
        var source = AudioOutputSources().Single();
        Assert.Equal("Master/SFX/SFX_2D_Group", source.OutputGroup!.Path);
        Assert.Equal(0f, source.SpatialBlend);
        // The end of the clip and the return to the pool are separate events: the source stops
        // first, and the extra frame below lets the manager notice that and take it back.
        StepUntil(() => !source.IsPlaying, 60, "the clip end");
        Step();

        Assert.Empty(manager.GetPlayingAudioList());
        Assert.Equal(5, SourcePool(manager).Idle2DCount);
        Assert.False(source.Node.ActiveSelf);
        Assert.Null(source.Clip);
    }

    [Fact]
    public void An_effect_whose_clip_holds_no_sound_gives_its_source_back_the_next_frame()
    {
        // A clip of length zero never gets to a normal end of playback, so this covers a source
        // that could otherwise stay out of the pool.
        WriteClip("Audio/SFX/empty", 0f);
        var manager = NewManager();

        Run(manager.PlaySFX2DAsync("empty"));
        Step();

        Assert.Empty(manager.GetPlayingAudioList());
        Assert.Equal(5, SourcePool(manager).Idle2DCount);
    }

    [Fact]
    public void Two_plays_of_one_sound_in_one_frame_keep_two_entries_and_both_sources_return()
    {
        var manager = NewManager();
        // With the clip preloaded, both plays finish without a frame in between, which puts them
        // in the same frame. The check on IsCompleted below guards that premise.
        Run(manager.PreloadAudioAsync("click", AudioType.SFX_2D));

        var a = manager.PlaySFX2DAsync("click");
        var b = manager.PlaySFX2DAsync("click");

        Assert.True(a.IsCompleted && b.IsCompleted);
        Assert.Equal(["click(SFX_2D)", "click(SFX_2D)"], manager.GetPlayingAudioList());
        Step(12, Frame);
        Assert.Empty(manager.GetPlayingAudioList());
        Assert.Equal(5, SourcePool(manager).Idle2DCount);
    }

    [Fact]
    public void StopAudio_stops_the_latest_effect_of_that_name_and_type_whatever_frame_it_started_in()
    {
        var manager = NewManager();
        Run(manager.PlaySFX2DAsync("click", AudioPlayParams.Create2D(loop: true)));
        // Taken while only one source is playing; after the second play the two can be told apart
        // only by excluding this one.
        var first = AudioOutputSources().Single();
        Step(30, Frame);
        Run(manager.PlaySFX2DAsync("click", AudioPlayParams.Create2D(loop: true)));
        var second = AudioOutputSources().Single(s => s != first);
        Step(30, Frame);

        // The name matches but the type does not, so both loops must go on; only the next call,
        // with the right type, may stop one.
        manager.StopAudio("click", AudioType.SFX_3D);
        Assert.Equal(2, Controller(manager).PlayingCount);
        manager.StopAudio("click", AudioType.SFX_2D);

        Assert.False(second.IsPlaying);
        Assert.True(first.IsPlaying);
        Assert.Equal(["click(SFX_2D)"], manager.GetPlayingAudioList());
        Assert.Equal(4, SourcePool(manager).Idle2DCount);
    }

    [Fact]
    public void Stops_by_type_leave_the_other_types_and_stop_all_ends_the_music_at_once()
    {
        var manager = NewManager();
        var target = new SceneNode("target");
        Run(manager.PlayBGMAsync("theme"));
        Run(manager.PlaySFX2DAsync("click", AudioPlayParams.Create2D(loop: true)));
        Run(manager.PlaySFX2DAsync("boom", AudioPlayParams.Create2D(loop: true)));
        Run(manager.PlaySFX3DAsync("click", target.Transform, AudioPlayParams.Create3D(loop: true)));

        manager.StopAllInstancesOf("click", AudioType.SFX_2D);
        // The music comes last in the list although it was started first. The 3D click survives
        // because a stop by name also compares the type.
        Assert.Equal(["boom(SFX_2D)", "click(SFX_3D)", "BGM(正在播放)"], manager.GetPlayingAudioList());
        manager.StopAllSFX();
        Assert.Equal(["BGM(正在播放)"], manager.GetPlayingAudioList());
        // Fetched before the stop, so the check below still has the source in hand whatever
        // becomes of CurrentBGM.
        var music = SourceOf(Controller(manager).CurrentBGM!);
        manager.StopAllAudio();

        Assert.Empty(manager.GetPlayingAudioList());
        Assert.False(music.IsPlaying);
        Assert.Equal(5, SourcePool(manager).Idle2DCount);
        Assert.Equal(5, SourcePool(manager).Idle3DCount);
    }

    [Fact]
    public void A_3D_effect_follows_its_object_in_the_late_update_and_drops_the_binding_when_the_object_dies()
    {
        var manager = NewManager();
        var target = new SceneNode("target");
        target.Transform.Position = new Vector3(1, 2, 3);
        Run(manager.PlaySFX3DAsync("boom", target.Transform, AudioPlayParams.Create3D(loop: true, minDistance: 2, maxDistance: 20)));
        var source = AudioOutputSources().Single();

        Assert.Equal(new Vector3(1, 2, 3), source.Transform.Position);
        Assert.Equal((1f, 2f, 20f), (source.SpatialBlend, source.MinDistance, source.MaxDistance));
        Assert.Equal("Master/SFX/SFX_3D_Group", source.OutputGroup!.Path);
        target.Transform.Position = new Vector3(5, 0, 0);
        // One frame is enough for the source to catch up with its target.
        Step();
        Assert.Equal(new Vector3(5, 0, 0), source.Transform.Position);

        EngineObject.Destroy(target);
        Step();
        Assert.Equal(0, Follower(manager).GetBindingCount());
        // With the target gone the source stays at the last position it was given instead of
        // jumping back to the origin.
        Assert.Equal(new Vector3(5, 0, 0), source.Transform.Position);
    }

    [Theory]
    [InlineData(null, "[AudioPlayController] 音效名称为空")]
    [InlineData("", "[AudioPlayController] 音效名称为空")]
    [InlineData("missing", "[AudioResourceManager] 加载音频失败: Audio/SFX/missing")]
    public void Effects_without_a_name_or_a_clip_are_reported_and_play_nothing(string? name, string error)
    {
        var manager = NewManager();

        Run(manager.PlaySFX2DAsync(name));
        // Independent of the row: this name is valid, and the missing transform alone must cause
        // the second error.
        Run(manager.PlaySFX3DAsync("boom", null));

        Assert.True(Logs.Contains(LogLevel.Error, error));
        Assert.True(Logs.Contains(LogLevel.Error, "[AudioPlayController] 绑定的Transform为空"));
        Assert.Empty(manager.GetPlayingAudioList());
        Assert.Equal(5, SourcePool(manager).Idle2DCount);
    }

    [Fact]
    public void A_group_variant_routes_to_the_given_group_and_refuses_silently_without_one()
    {
        var manager = NewManager();
        var special = Mixer.AddGroup("Special");
        // Drops what the setup logged, so the last check covers the two plays alone.
        Logs.Clear();

        // A null group ends the call at once, with no frame stepped and no warning or error
        // logged.
        Assert.True(manager.PlaySFX2DWithGroupAsync("click", null, null).IsCompletedSuccessfully);
        Run(manager.PlaySFX2DWithGroupAsync("click", null, special));

        // Single also proves that the refused call above started no source.
        Assert.Same(special, AudioOutputSources().Single().OutputGroup);
        Assert.DoesNotContain(Logs.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>The sources now heard: those handed out by the pools and playing.</summary>
    private static List<AudioSource> AudioOutputSources() =>
        Scenes.KeepAliveScene.Roots.SelectMany(r => r.GetPartsInChildren<AudioSource>()).Where(s => s.IsPlaying).ToList();
}
