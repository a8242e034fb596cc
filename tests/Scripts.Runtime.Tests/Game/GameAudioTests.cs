using ActionSystem;
using Kiln.Audio;
using Kiln.Engine;
using VornFramework.AudioSystem;

namespace Scripts.Runtime.Tests.Game;

public sealed class GameAudioTests : GameTest
{
    // Clips load from the package in the background: give the load real time, however busy the machine is.
    private const int ClipLoadFrames = 3000;

    [Fact]
    public void The_music_fades_in_and_loops_in_the_music_group()
    {
        BootGame();
        StepUntil(() => Playing("theme") is not null, ClipLoadFrames, "the music");
        var music = Playing("theme")!;
        Assert.True(music.Loop);
        Assert.Equal("Master/BGM_Group", music.OutputGroup!.Path);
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
        StepUntil(() => Playing("chime") is not null, ClipLoadFrames, "the chime");
        Press(Key.Alpha2);
        // The camera event shows on the event line at once, while its clip may still be loading in the background;
        // a showcase event can take the line over meanwhile, so the line is watched from the start.
        var cameraShown = false;
        StepUntil(() =>
        {
            cameraShown |= Label("EventLabel").StartsWith("最近事件: Free");
            return cameraShown && Playing("switch") is not null;
        }, ClipLoadFrames, "the switch effect and the queued camera event on screen");

        Assert.Equal(["chime", "switch"], published);
        Assert.Equal("Master/SFX/SFX_2D_Group", Playing("switch")!.OutputGroup!.Path);
        Assert.Equal(0f, Playing("switch")!.SpatialBlend);

        // An effect ends at its clip's end and its source goes back to the pool.
        Step(60);
        Assert.Null(Playing("chime"));
        Assert.Null(Playing("switch"));
    }

    [Fact]
    public void The_orbiter_ping_is_a_3D_effect_that_follows_its_object()
    {
        BootGame();
        StepUntil(() => Playing("ping") is not null, ClipLoadFrames, "the ping");
        var ping = Playing("ping")!;
        var orbiter = SceneNode.Find("Orbiter")!;
        Assert.Equal(1f, ping.SpatialBlend);
        Assert.Equal("Master/SFX/SFX_3D_Group", ping.OutputGroup!.Path);
        Assert.NotNull(AudioListener.Active);

        var start = orbiter.Transform.Position;
        for (var i = 0; i < 10; i++)
        {
            Step();
            Assert.Equal(orbiter.Transform.Position, ping.Transform.Position);
        }
        Assert.True(Vector3Distance(start, orbiter.Transform.Position) > 0.1f, "the orbiter moves");
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
