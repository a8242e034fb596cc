using Kiln.Audio;
using Kiln.Tasks;
using VornFramework.AudioSystem;

namespace ScriptsHot;

/// <summary>The game's audio settings and its music. Clips come from the package: "Audio/BGM/&lt;name&gt;" and "Audio/SFX/&lt;name&gt;".</summary>
public static class GameAudio
{
    public const string Music = "theme";
    public const string SwitchEffect = "switch";
    public const string ChimeEffect = "chime";
    public const string ClickEffect = "click";
    public const string PingEffect = "ping";

    /// <summary>Seconds the music takes to fade in.</summary>
    public const float MusicFadeSeconds = 2f;

    public static AudioConfig CreateConfig() => new()
    {
        LoadType = ResourceLoadType.YooAsset,
        AudioMixer = CreateMixer(),
        BGMFadeTime = MusicFadeSeconds,
        PoolPrewarmCount_2D = 3,
        PoolPrewarmCount_3D = 2,
    };

    /// <summary>The three type groups with their volumes exposed under the names the audio manager writes.</summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer("GameMixer");
        mixer.ExposeVolume("AudioMixer_BGM_Volume", mixer.AddGroup("BGM_Group"));
        var effects = mixer.AddGroup("SFX");
        mixer.ExposeVolume("AudioMixer_SFX_2D_Volume", mixer.AddGroup("SFX_2D_Group", effects));
        mixer.ExposeVolume("AudioMixer_SFX_3D_Volume", mixer.AddGroup("SFX_3D_Group", effects));
        return mixer;
    }

    public static void StartMusic(AudioManager_Entity audio) =>
        audio.PlayBGMAsync(Music, AudioPlayParams.Create2D(volume: 0.6f, loop: true)).Forget();
}
