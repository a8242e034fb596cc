/*
 * Boots the game and checks its sound through the audio sources found in the scenes, looked up by
 * clip name while they play. Clips may load in the background, so each test first steps until its
 * clip is heard and only then reads volume, group or position. Effects are also watched as events
 * on the bus, to tie a key press to the sound it causes.
 */
using ActionSystem;
using Kiln.Audio;
using Kiln.Engine;
using VornFramework.AudioSystem;

namespace Scripts.Runtime.Tests.Game;

public sealed class GameAudioTests : GameTest
{
    [Fact]
    public void The_music_fades_in_and_loops_in_the_music_group()
    {
        BootGame();
        StepUntil(() => Playing("theme") is not null, "the music");
        var music = Playing("theme")!;
        Assert.True(music.Loop);
        Assert.Equal("Master/BGM_Group", music.OutputGroup!.Path);
        // Read as soon as the source is found, before the fade has had time to rise; three seconds
        // later it must have reached 0.6.
        var early = music.Volume;
        Step(60 * 3);
        Assert.True(early < 0.3f, "starts quiet: " + early);
        Assert.Equal(0.6f, music.Volume, 0.01);
    }

    [Fact]
    public void Interface_keys_play_their_effects_through_the_bus()
    {
        BootGame();
        var published = new List<string>();
        EventBusEntity._instance!.Subscribe<PlaySFXEventData>(AudioEventIds.PlaySFX, e => published.Add(e.AudioName!));

        Press(Key.Space);
        StepUntil(() => Playing("chime") is not null, "the chime");
        // Subscribed before the key press, since the list collects only events delivered after
        // this call.
        var cameraLine = EventLineAfter("Game_CameraChanged");
        Press(Key.Alpha2);
        // The camera event is queued on the bus and its clip may still be loading in the background.
        StepUntil(() => cameraLine.Count > 0 && Playing("switch") is not null, "the switch effect and the queued camera event");
        Assert.StartsWith("最近事件: Free", Assert.Single(cameraLine));

        Assert.Equal(["chime", "switch"], published);
        Assert.Equal("Master/SFX/SFX_2D_Group", Playing("switch")!.OutputGroup!.Path);
        Assert.Equal(0f, Playing("switch")!.SpatialBlend);

        // An effect ends at its clip's end and its source goes back to the pool.
        Step(60);
        // Playing looks only at sources that are playing, so null means the effect has ended.
        Assert.Null(Playing("chime"));
        Assert.Null(Playing("switch"));
    }

    [Fact]
    public void The_orbiter_ping_is_a_3D_effect_that_follows_its_object()
    {
        BootGame();
        StepUntil(() => Playing("ping") is not null, "the ping");
        var ping = Playing("ping")!;
        var orbiter = SceneNode.Find("Orbiter")!;
        Assert.Equal(1f, ping.SpatialBlend);
        Assert.Equal("Master/SFX/SFX_3D_Group", ping.OutputGroup!.Path);
        Assert.NotNull(AudioListener.Active);

        var start = orbiter.Transform.Position;
        for (var i = 0; i < 10; i++)
        {
            Step();
            // Compared exactly after each frame, so a source that lags its object by even one
            // frame fails.
            Assert.Equal(orbiter.Transform.Position, ping.Transform.Position);
        }
        // Without real movement, the equal positions above would prove nothing about following.
        Assert.True(Vector3Distance(start, orbiter.Transform.Position) > 0.1f, "the orbiter moves");
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
