/*
 * This test measures managed memory allocated by frames in which 32 flat and 32 positioned effects
 * loop. It writes its own sound file, starts the plays, waits for them all and lets some frames
 * pass before it takes the baseline. The targets move during the measured frames, so following
 * them is part of the cost, and the final checks prove that the sources did follow.
 */
using System.Numerics;
using Kiln.Engine;
using Kiln.Testing;
using VornFramework.ObjectPool;

namespace VornFramework.AudioSystem.Tests;

/// <summary>Frames with many effects playing from pooled sources must not allocate once they are running.</summary>
public sealed class SteadyFrameTests : EngineTest
{
    [Fact]
    public void A_frame_with_64_pooled_effects_playing_allocates_nothing()
    {
        var clip = Path.Combine(App.ResourcesPath, "Audio/SFX/hum.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        File.WriteAllBytes(clip, SteadyWav());
        _ = new PoolManager_Entity();
        var manager = new SceneNode("Audio").AddPart<AudioManager_Entity>();
        manager.Initialization(new AudioConfig { LoadType = ResourceLoadType.Resources });
        var targets = Enumerable.Range(0, 32).Select(i => new SceneNode("target" + i)).ToArray();
        var plays = new List<Task>();
        for (var i = 0; i < 32; i++)
        {
            plays.Add(manager.PlaySFX2DAsync("hum", AudioPlayParams.Create2D(loop: true)));
            plays.Add(manager.PlaySFX3DAsync("hum", targets[i].Transform, AudioPlayParams.Create3D(loop: true)));
        }
        StepUntil(() => plays.All(p => p.IsCompleted), "the 64 plays");
        Assert.Equal(64, manager.GetPlayingAudioList().Count);
        // Some warm-up frames keep one-time costs, such as first calls and growing buffers, out of
        // the measurement.
        Step(10);

        // This counter covers the calling thread alone, so work on other threads is not measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 60; frame++)
        {
            foreach (var t in targets) t.Transform.Position += new Vector3(0.1f, 0, 0);
            Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(32, manager.Inner!.GetComponent<Com_Audio3DUpdater>()!.GetBindingCount());
        // The targets all move by the same steps, 60 times 0.1 along x, so the first one's
        // position stands for every source.
        Assert.All(Playing3DSources(), s => Assert.Equal(targets[0].Transform.Position, s.Transform.Position));
    }

    /// <summary>
    /// Full spatial blend tells the positioned effects from the flat ones.
    /// </summary>
    private static IEnumerable<Kiln.Audio.AudioSource> Playing3DSources() =>
        Scenes.KeepAliveScene.Roots.SelectMany(r => r.GetPartsInChildren<Kiln.Audio.AudioSource>()).Where(s => s.IsPlaying && s.SpatialBlend == 1f);

    /// <summary>
    /// Builds a silent mono 16-bit WAV: a 44-byte header and 4800 samples left at zero, which is
    /// 0.1 s at 48000 Hz. Looping is what keeps it playing through the test.
    /// </summary>
    private static byte[] SteadyWav()
    {
        const int frames = 4800;
        var bytes = new byte[44 + frames * 2];
        System.Text.Encoding.ASCII.GetBytes("RIFF").CopyTo(bytes, 0);
        // The RIFF size leaves out the first 8 bytes: 44 + 9600 - 8 = 9636.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        System.Text.Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(bytes, 8);
        BitConverter.GetBytes(16).CopyTo(bytes, 16);
        BitConverter.GetBytes((short)1).CopyTo(bytes, 20);
        BitConverter.GetBytes((short)1).CopyTo(bytes, 22);
        BitConverter.GetBytes(48000).CopyTo(bytes, 24);
        // Bytes per second: 48000 samples of 2 bytes on one channel.
        BitConverter.GetBytes(96000).CopyTo(bytes, 28);
        BitConverter.GetBytes((short)2).CopyTo(bytes, 32);
        BitConverter.GetBytes((short)16).CopyTo(bytes, 34);
        System.Text.Encoding.ASCII.GetBytes("data").CopyTo(bytes, 36);
        BitConverter.GetBytes(frames * 2).CopyTo(bytes, 40);
        return bytes;
    }
}
