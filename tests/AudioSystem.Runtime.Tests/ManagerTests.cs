/*
 * Covers the life of the audio manager: initialisation, use without it, repeated initialisation,
 * destruction, and running without the pool registry or the event bus. Most tests look at the
 * inner entity, which carries the components, and at the registries outside the manager, where
 * pools and bus listeners are entered. A manager can exist before it is initialised, and its calls
 * must then answer without throwing.
 */
using ActionSystem;
using Kiln.Engine;
using VornFramework.ObjectPool;

namespace VornFramework.AudioSystem.Tests;

public sealed class ManagerTests : AudioTest
{
    [Fact]
    public void Initialisation_adds_the_six_components_in_order_prewarms_both_pools_and_opens_the_bus_road()
    {
        var manager = NewManager();

        // The comparison is by position, so a changed order of adding components fails here just
        // as a missing one does.
        Assert.Equal(
            [typeof(Com_AudioResourceManager), typeof(Com_AudioSourcePool), typeof(Com_AudioPlayController),
             typeof(Com_AudioGlobalControl), typeof(Com_Audio3DUpdater), typeof(Com_AudioDebugMonitor)],
            manager.Inner!.GetComponents().Select(c => c.GetType()));
        Assert.True(Pools.HasPool<SceneNode>("AudioSource2D_Resources"));
        Assert.True(Pools.HasPool<SceneNode>("AudioSource3D_Resources"));
        Assert.Equal(5, SourcePool(manager).Idle2DCount);
        Assert.Equal(5, SourcePool(manager).Idle3DCount);
        foreach (var id in new[] { "Audio_PlaySFX", "Audio_Play3DSFX", "Audio_PlayBGM", "Audio_StopAudio", "Audio_StopAllAudio" })
            Assert.Equal(1, Bus.GetListenerCount(id));
        Assert.Equal(0, Bus.GetListenerCount("Audio_SetGlobalVolume"));
        Assert.Equal(0f, Param("AudioMixer_BGM_Volume"));
        Assert.Equal(Scenes.KeepAliveScene, manager.Node.Scene);
    }

    [Fact]
    public void Without_a_config_nothing_is_added_and_a_later_config_reuses_the_inner_entity()
    {
        var manager = NewManager(initialise: false);
        manager.SetConfig(Config);
        // The null argument counts even though a config was set just before: nothing is added and
        // the error is logged.
        manager.Initialization(null);

        Assert.True(Logs.Contains(LogLevel.Error, "[AudioManagerEntity] 初始化失败：配置为空，请先调用 SetConfig() 设置配置"));
        var inner = manager.Inner!;
        Assert.Equal(0, inner.ComponentCount);
        manager.Initialization(Config);
        // The failed attempt leaves an empty inner entity behind, and the second attempt fills
        // that one rather than making another.
        Assert.Same(inner, manager.Inner);
        Assert.Equal(6, inner.ComponentCount);
    }

    [Fact]
    public void A_manager_never_initialised_answers_neutrally_and_its_music_play_reports()
    {
        var manager = NewManager(initialise: false);

        Assert.True(manager.PlayBGMAsync("theme").IsCompletedSuccessfully);
        Assert.True(Logs.Contains(LogLevel.Error, "[AudioManagerEntity] 内部实体未初始化，无法播放BGM"));
        Assert.Equal("调试信息不可用", manager.GetDebugInfo());
        Assert.Empty(manager.GetPlayingAudioList());
        // Each call hands out a new list, so a caller that changes its copy cannot affect the next
        // caller.
        Assert.NotSame(manager.GetPlayingAudioList(), manager.GetPlayingAudioList());
        // Result is read without stepping a frame, so the answer must already be there.
        Assert.False(manager.PreloadAudioAsync("click", AudioType.SFX_2D).Result);
        EngineObject.Destroy(manager.Node);
    }

    [Fact]
    public void Initialising_twice_throws_and_a_second_manager_of_the_same_load_type_fails_at_its_pools()
    {
        var first = NewManager();

        var twice = Assert.Throws<InvalidOperationException>(() => first.Initialization(Config));
        Assert.StartsWith("AddComponent, component already exist, id: ", twice.Message);
        // Pool names end in the load type, so a second manager with the same type asks for a name
        // that is already taken.
        var second = Assert.Throws<InvalidOperationException>(() => NewManager());
        Assert.Contains("AudioSource2D_Resources", second.Message);
    }

    [Fact]
    public void Destroying_the_manager_stops_everything_closes_the_bus_road_and_leaves_the_sources_in_the_scene()
    {
        var manager = NewManager();
        Run(manager.PlayBGMAsync("theme"));
        Run(manager.PlaySFX2DAsync("click", AudioPlayParams.Create2D(loop: true)));
        // Kept from before the destruction, because the manager gives up its inner entity and can
        // no longer be asked for it.
        var music = Controller(manager).CurrentBGM!;

        EngineObject.Destroy(manager.Node);

        Assert.Null(manager.Inner);
        Assert.False(SourceOf(music).IsPlaying);
        Assert.True(EngineObject.IsAlive(music));
        Assert.Equal(0, Bus.GetListenerCount("Audio_PlayBGM"));
        Assert.True(Pools.HasPool<SceneNode>("AudioSource2D_Resources"));
        // The pool stays registered but tracks no sources any more, although the source objects
        // themselves are still alive in the scene.
        Assert.Equal(0, Pools.GetPool<SceneNode>("AudioSource2D_Resources")!.GetTotalCount());
        Assert.Equal("调试信息不可用", manager.GetDebugInfo());
    }

    [Fact]
    public void Without_a_pool_registry_plays_report_the_missing_pool()
    {
        // Cleared before the manager is made, so its pools cannot be created; the lack is checked
        // through the messages of a play.
        PoolManager_Entity._instance = null;
        var manager = NewManager();

        Run(manager.PlaySFX2DAsync("click"));

        Assert.True(Logs.Contains(LogLevel.Error, "[AudioSourcePool] 2D对象池未初始化"));
        // The controller only learns that it got no source, so a missing pool is also reported
        // with the message for a full one.
        Assert.True(Logs.Contains(LogLevel.Warning, "[AudioPlayController] 2D对象池已满，无法播放音效: click"));
    }

    [Fact]
    public void Without_an_initialised_bus_direct_plays_still_work()
    {
        // Taken away before initialisation, so the manager registers no listeners; plays called
        // directly do not depend on the bus.
        EventBusEntity._instance = null;
        var manager = NewManager();

        Run(manager.PlaySFX2DAsync("click"));

        Assert.Equal(["click(SFX_2D)"], manager.GetPlayingAudioList());
        Assert.Equal(0, Bus.GetListenerCount("Audio_PlaySFX"));
    }
}
