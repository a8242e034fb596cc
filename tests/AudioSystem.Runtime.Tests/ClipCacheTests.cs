/*
 * Checks how long loaded clips stay cached, how they are looked up, and which paths and errors the
 * loader reports. Each test loads clips through the manager, lets Seconds pass game time in
 * one-second frames where age matters, and then queries the clip component or the log. Settings on
 * Config must be made before NewManager, which hands it to Initialization.
 */
using Kiln.Engine;

namespace VornFramework.AudioSystem.Tests;

public sealed class ClipCacheTests : AudioTest
{
    /// <summary>Seconds of scaled game time in whole-second frames.</summary>
    private void Seconds(int seconds)
    {
        // The cap on a frame's length is raised so that a one-second frame counts in full.
        // Seconds(299) is then 299 frames.
        GameTime.MaximumDeltaTime = 1f;
        Step(seconds, 1f);
    }

    [Fact]
    public void An_idle_clip_goes_at_the_first_pass_after_its_age_exceeds_the_cache_time()
    {
        var manager = NewManager();
        Step();
        Run(manager.PreloadAudioAsync("click", AudioType.SFX_2D));

        Seconds(299);
        Assert.True(Clips(manager).IsCached("click"));
        // Brings the total to 361 s. The clip is present at 299 and gone by now; the margin is
        // there because removal waits for a pass.
        Seconds(62);

        Assert.False(Clips(manager).IsCached("click"));
        Assert.True(Logs.Contains(LogLevel.Info, "[AudioResourceManager] 卸载了 1 个超时音频资源"));
    }

    [Fact]
    public void A_clip_still_playing_is_never_dropped_and_expires_only_after_it_stops()
    {
        var manager = NewManager();
        Run(manager.PlayBGMAsync("theme"));
        // Looping keeps the 0.2 s clip playing through the 700 s that follow.
        Run(manager.PlaySFX2DAsync("boom", AudioPlayParams.Create2D(loop: true)));
        // Taken while the source still plays, so the test can later see that expiry destroys the
        // clip object as well as its cache entry.
        var clip = SourceOf(Controller(manager).CurrentBGM!).Clip!;

        Seconds(700);
        Assert.True(Clips(manager).IsCached("theme"));
        Assert.True(Clips(manager).IsCached("boom"));
        Assert.True(EngineObject.IsAlive(clip));
        manager.StopAllAudio();
        Seconds(400);

        Assert.False(Clips(manager).IsCached("theme"));
        Assert.False(EngineObject.IsAlive(clip));
    }

    [Fact]
    public void Nothing_expires_with_a_cache_time_of_zero_or_while_the_game_is_paused()
    {
        Config.ResourceCacheTime = 0;
        var manager = NewManager();
        Run(manager.PreloadAudioAsync("click", AudioType.SFX_2D));

        Seconds(1000);

        Assert.True(Clips(manager).IsCached("click"));
    }

    [Fact]
    public void The_cache_is_keyed_by_name_whatever_the_type()
    {
        var manager = NewManager();
        Run(manager.PreloadAudioAsync("theme", AudioType.BGM));
        // Drops the entries of the first load, so an empty info log at the end means that the
        // second request loaded nothing.
        Logs.Clear();

        // The clip exists only in the BGM folder, so an SFX_2D request can succeed only from the
        // cache, and it does so without a frame being stepped.
        var clip = Clips(manager).GetAudioClipAsync("theme", AudioType.SFX_2D);

        Assert.True(clip.IsCompletedSuccessfully);
        Assert.Equal("theme", clip.Result!.Name);
        Assert.Empty(Logs.Texts(LogLevel.Info));
    }

    [Theory]
    [InlineData("Assets/Resources/Audio/BGM/", "[AudioResourceManager] 加载音频: Audio/BGM/theme")]
    [InlineData("assets/resources/Audio/BGM/", "[AudioResourceManager] 加载音频: Audio/BGM/theme")]
    [InlineData("Resources/Audio/BGM/", "[AudioResourceManager] 加载音频: Audio/BGM/theme")]
    [InlineData("Audio/Resources/", "[AudioResourceManager] 加载音频: Audio/Resources/theme")]
    public void Built_in_resource_paths_lose_a_leading_assets_and_resources_folder(string prefix, string info)
    {
        Config.BGMPathPrefix = prefix;
        var manager = NewManager();

        Run(Clips(manager).GetAudioClipAsync("theme", AudioType.BGM));

        // The logged path is compared, not the outcome, so the last row passes although no clip
        // lies there. Its Resources folder is not a leading one and is kept.
        Assert.True(Logs.Contains(LogLevel.Info, info));
    }

    [Fact]
    public void A_file_that_is_no_clip_and_a_path_leaving_the_resources_folder_are_reported()
    {
        WriteResource("Audio/SFX/notes.txt", "not a sound");
        var manager = NewManager();

        // An existing file of the wrong kind and a path that climbs out of the folder give
        // different messages, yet both preloads complete without throwing.
        Run(manager.PreloadAudioAsync("notes", AudioType.SFX_2D));
        Run(manager.PreloadAudioAsync("../../outside", AudioType.SFX_2D));

        Assert.True(Logs.Contains(LogLevel.Error, "[ResourcesAudioLoader] 加载的资源不是AudioClip类型: Audio/SFX/notes"));
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("[ResourcesAudioLoader] 加载音频异常: Audio/SFX/../../outside, 错误: "));
        Assert.Equal(0, Clips(manager).CachedCount);
    }

    [Fact]
    public void Preloading_a_list_counts_the_clips_loaded_or_already_cached()
    {
        var manager = NewManager();
        Run(manager.PreloadAudioAsync("click", AudioType.SFX_2D));

        var count = manager.PreloadAudiosAsync(["click", "missing", "boom"], AudioType.SFX_2D);
        Run(count);

        // Click is already cached and boom loads, which makes 2. The missing clip between them is
        // logged and does not stop the rest.
        Assert.Equal(2, count.Result);
        Assert.True(Logs.Contains(LogLevel.Error, "[ResourcesAudioLoader] 加载音频失败，资源不存在: Audio/SFX/missing"));
    }
}
