using System.Buffers.Binary;
using ActionSystem;
using Kiln.Audio;
using Kiln.Engine;
using Kiln.Testing;
using VornFramework.ObjectPool;

namespace VornFramework.AudioSystem.Tests;

/// <summary>
/// An audio manager on the device-less output, clips from the built-in resources, a mixer with the three type
/// groups and their exposed volumes, the pool registry and an initialised bus.
/// </summary>
public abstract class AudioTest : EngineTest
{
    protected const float Frame = 1f / 60f;

    protected AudioTest()
    {
        Pools = new PoolManager_Entity();
        Bus = new EventBusEntity();
        Bus.Initialization();
        Mixer = new AudioMixer();
        Mixer.ExposeVolume("AudioMixer_BGM_Volume", Mixer.AddGroup("BGM_Group"));
        var sfx = Mixer.AddGroup("SFX");
        Mixer.ExposeVolume("AudioMixer_SFX_2D_Volume", Mixer.AddGroup("SFX_2D_Group", sfx));
        Mixer.ExposeVolume("AudioMixer_SFX_3D_Volume", Mixer.AddGroup("SFX_3D_Group", sfx));
        Config = new AudioConfig { LoadType = ResourceLoadType.Resources, AudioMixer = Mixer };
        WriteClip("Audio/BGM/theme", 1f);
        WriteClip("Audio/BGM/battle", 1f);
        WriteClip("Audio/SFX/click", 0.1f);
        WriteClip("Audio/SFX/boom", 0.2f);
    }

    protected PoolManager_Entity Pools { get; }
    protected EventBusEntity Bus { get; }
    protected AudioMixer Mixer { get; }
    protected AudioConfig Config { get; }

    protected AudioManager_Entity NewManager(bool initialise = true)
    {
        var manager = new SceneNode("Audio").AddPart<AudioManager_Entity>();
        if (initialise) manager.Initialization(Config);
        return manager;
    }

    protected static Com_AudioPlayController Controller(AudioManager_Entity m) => m.Inner!.GetComponent<Com_AudioPlayController>()!;
    protected static Com_AudioSourcePool SourcePool(AudioManager_Entity m) => m.Inner!.GetComponent<Com_AudioSourcePool>()!;
    protected static Com_AudioResourceManager Clips(AudioManager_Entity m) => m.Inner!.GetComponent<Com_AudioResourceManager>()!;
    protected static Com_AudioGlobalControl Volumes(AudioManager_Entity m) => m.Inner!.GetComponent<Com_AudioGlobalControl>()!;
    protected static Com_Audio3DUpdater Follower(AudioManager_Entity m) => m.Inner!.GetComponent<Com_Audio3DUpdater>()!;

    protected static AudioSource SourceOf(SceneNode node) => node.GetPart<AudioSource>()!;

    /// <summary>Runs a play to its end (the clip load is real file I/O), failing when it does not complete.</summary>
    protected void Run(Task task, string what = "the play")
    {
        StepUntil(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    protected float Param(string name)
    {
        Assert.True(Mixer.GetFloat(name, out var db));
        return db;
    }

    /// <summary>A mono 48 kHz 16-bit WAV of a constant level, <paramref name="seconds"/> long.</summary>
    protected void WriteClip(string pathWithoutExtension, float seconds)
    {
        var bytes = Wav.Build(1, 1, 48000, 16, (int)(seconds * 48000), static (_, _, span) => BinaryPrimitives.WriteInt16LittleEndian(span, 8000));
        var path = Path.Combine(App.ResourcesPath, pathWithoutExtension + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
