using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln.Audio;
using Kiln.Engine;

namespace Audio.Bench;

/// <summary>
/// Where the mixing of 64 looping sources (32 2D, 32 3D moving every frame) costs. Baseline: one frame that
/// mixes its 1/60 s (800 frames at 48 kHz) on the main thread, as every frame did before the device mixed ahead
/// (and as the device-less output still does). Against it: the main thread's share of a frame when a device
/// mixes on its own thread (publishing the state, taking back the positions), and that thread's cost of one
/// 768-frame device block.
/// </summary>
[MemoryDiagnoser]
public class MixHandOverBench
{
    private const int Sources = 64;
    private readonly float[] _block = new float[2 * 768];
    private HeadlessHost? _host;
    private AudioSource[] _moving = [];
    private ThreadedDevice? _device;

    [GlobalSetup(Target = nameof(MainThreadMix))]
    public void SetupMainThread() => Setup(device: false);

    [GlobalSetup(Targets = [nameof(MainThreadShareWithDevice), nameof(DeviceBlockOnMixerThread)])]
    public void SetupDevice() => Setup(device: true);

    [Benchmark(Baseline = true)]
    public void MainThreadMix() => Frame();

    [Benchmark]
    public void MainThreadShareWithDevice() => Frame();

    [Benchmark]
    public void DeviceBlockOnMixerThread() => _device!.Feed.Mix(_block, 48000);

    [GlobalCleanup]
    public void Cleanup()
    {
        AudioOutput.UseHeadless();
        _host?.Dispose();
    }

    private void Frame()
    {
        foreach (var s in _moving) s.Node.Transform.Position += new Vector3(0.01f, 0, 0);
        _host!.Step();
    }

    private void Setup(bool device)
    {
        _host = new HeadlessHost();
        if (device) AudioOutput.UseBackend(_device = new ThreadedDevice());
        new SceneNode("ears").AddPart<AudioListener>();
        var clip = AudioClip.FromGenerator("hum", 48000, 1, 48000, static (f, _) => 0.1f * MathF.Sin(2 * MathF.PI * 440 * f / 48000));
        var moving = new List<AudioSource>();
        for (var i = 0; i < Sources; i++)
        {
            var source = new SceneNode("s" + i).AddPart<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            if (i % 2 == 1)
            {
                source.SpatialBlend = 1f;
                source.MaxDistance = 10f;
                moving.Add(source);
            }
            source.Play();
        }
        _moving = moving.ToArray();
        _host.Step(10);
        if (device) _device!.Feed.Mix(_block, 48000);
    }

    /// <summary>A device output whose blocks the benchmark mixes itself, standing in for the mixing thread.</summary>
    private sealed class ThreadedDevice : IAudioBackend
    {
        public string Name => "bench device";
        public int SampleRate => 48000;
        public bool IsDevice => true;
        public MixFeed Feed { get; } = new();
        public void Pump() { }
        public void Dispose() { }
    }
}
