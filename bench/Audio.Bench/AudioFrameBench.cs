using System.Buffers.Binary;
using Kiln.Testing;
using BenchmarkDotNet.Attributes;
using Kiln.Engine;
using VornFramework.AudioSystem;
using VornFramework.ObjectPool;

namespace Audio.Bench;

/// <summary>
/// One frame of the loop with 64 looping effects (32 2D, 32 3D following moving objects) playing from pooled
/// sources on the device-less output, against the same frame with nothing playing.
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    private HeadlessHost? _host;
    private SceneNode[] _targets = [];
    private string? _folder;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _host = new HeadlessHost();
        _host.Step(10);
    }

    [GlobalSetup(Target = nameof(FrameWith64Effects))]
    public void SetupEffects()
    {
        _host = new HeadlessHost();
        _folder = Directory.CreateTempSubdirectory("audio-bench-").FullName;
        App.ResourcesPath = _folder;
        Directory.CreateDirectory(Path.Combine(_folder, "Audio/SFX"));
        File.WriteAllBytes(Path.Combine(_folder, "Audio/SFX/hum.wav"), Tone(seconds: 1));
        _ = new PoolManager_Entity();
        var manager = new SceneNode("Audio").AddPart<AudioManager_Entity>();
        // No expiry pass: it runs once a minute of game time, not per frame, and would blur the steady-state figure.
        manager.Initialization(new AudioConfig { LoadType = ResourceLoadType.Resources, ResourceCacheTime = 0 });
        _targets = Enumerable.Range(0, 32).Select(i => new SceneNode("target" + i)).ToArray();
        var plays = new List<Task>();
        for (var i = 0; i < 32; i++)
        {
            plays.Add(manager.PlaySFX2DAsync("hum", AudioPlayParams.Create2D(loop: true)));
            plays.Add(manager.PlaySFX3DAsync("hum", _targets[i].Transform, AudioPlayParams.Create3D(loop: true)));
        }
        if (!_host.StepUntil(() => plays.All(p => p.IsCompleted))) throw new InvalidOperationException("The plays did not start.");
        if (manager.GetPlayingAudioList().Count != 64) throw new InvalidOperationException("Not all 64 effects play.");
        _host.Step(10);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host!.Step();

    [Benchmark]
    public void FrameWith64Effects()
    {
        foreach (var t in _targets) t.Transform.Position += new System.Numerics.Vector3(0.01f, 0, 0);
        _host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A mono 48 kHz 16-bit sine at 440 Hz.</summary>
    private static byte[] Tone(float seconds) =>
        Wav.Build(1, 1, 48000, 16, (int)(seconds * 48000),
            static (frame, _, span) => BinaryPrimitives.WriteInt16LittleEndian(span, (short)(12000 * MathF.Sin(2 * MathF.PI * 440 * frame / 48000))));
}
