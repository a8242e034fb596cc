using Kiln.Audio;
using Kiln.Engine;
using Raylib_cs;

namespace Kiln.Desktop.Audio;

/// <summary>
/// Sound through the machine's audio device: a float stereo stream of two small blocks that a mixing thread
/// (<see cref="MixAhead"/>) refills as the device consumes them, from the state the main thread publishes in each
/// audio phase. A slow frame therefore leaves no gap, and a sound started in a frame is heard after at most the
/// two queued blocks.
/// </summary>
public sealed unsafe class DeviceAudioBackend : IAudioBackend
{
    /// <summary>Frames per block: 16 ms at 48 kHz, so the two queued blocks hold at most 32 ms.</summary>
    public const int DefaultBlockFrames = 768;

    private readonly MixAhead _mixer;
    private AudioStream _stream;
    private bool _disposed;

    private DeviceAudioBackend(AudioStream stream, int sampleRate, int blockFrames)
    {
        _stream = stream;
        SampleRate = sampleRate;
        _mixer = new MixAhead(Feed, new StreamSink(stream, blockFrames), sampleRate, blockFrames);
    }

    public string Name => "device";
    public int SampleRate { get; }
    public bool IsDevice => true;
    public MixFeed Feed { get; } = new();

    /// <summary>Frames handed to the device since it opened.</summary>
    public long FramesQueued => Feed.FramesMixed;

    /// <summary>Opens the default audio device; null when there is none (nothing is left open then).</summary>
    public static DeviceAudioBackend? TryOpen(int sampleRate = 48000, int blockFrames = DefaultBlockFrames)
    {
        NativeAudioChatter.Silence();
        Raylib.InitAudioDevice();
        // A failed open has already released what it had made; closing it again would only add a warning.
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        var device = new DeviceAudioBackend(stream, sampleRate, blockFrames);
        // Both blocks are queued before the stream starts, so it never opens on an underrun.
        device._mixer.FillSink();
        Raylib.PlayAudioStream(stream);
        device._mixer.Start();
        return device;
    }

    /// <summary>
    /// Makes the device the output when it opens, else keeps the device-less output so the game runs the same
    /// without sound (one warning says so). Returns whether the device is in use.
    /// </summary>
    public static bool UseDeviceOrHeadless()
    {
        if (AudioOutput.Backend is DeviceAudioBackend) return true;
        if (TryOpen() is { } device)
        {
            AudioOutput.UseBackend(device);
            Log.Info("Audio: playing through the audio device");
            return true;
        }
        Log.Warning("Audio: no audio device could be opened; sound is off");
        if (AudioOutput.Backend.IsDevice) AudioOutput.UseHeadless();
        return false;
    }

    /// <summary>
    /// The mixing runs on its own thread; if that thread failed, the main thread says so once and goes on with the
    /// device-less output, so sources still advance and one-shots still end (nothing would report them otherwise).
    /// </summary>
    public void Pump()
    {
        if (_mixer.Fault is not { } fault) return;
        Log.Error("Audio: the device feed stopped; sound is off: " + LogText.Escape(fault.Message));
        AudioOutput.UseHeadless();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The thread is the stream's only user while it runs: it stops before the stream closes.
        _mixer.Dispose();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }

    /// <summary>The stream's two blocks: a block is wanted when the device has played one of them.</summary>
    private sealed class StreamSink(AudioStream stream, int blockFrames) : IBlockSink
    {
        public bool WantsBlock => Raylib.IsAudioStreamProcessed(stream);

        public void Submit(ReadOnlySpan<float> stereo)
        {
            fixed (float* data = stereo) Raylib.UpdateAudioStream(stream, data, blockFrames);
        }
    }
}
