using Kiln.Audio;
using Kiln.Engine;
using Raylib_cs;

namespace Kiln.Desktop.Audio;

/// <summary>
/// Sound through the machine's audio device: a float stereo stream that the main thread refills in the audio
/// phase whenever the device has used up one of its two blocks. Playback therefore advances as the device
/// consumes, with no audio thread of our own.
/// </summary>
public sealed unsafe class DeviceAudioBackend : IAudioBackend
{
    /// <summary>Frames per block: about 43 ms at 48 kHz, enough to ride out a slow frame.</summary>
    public const int DefaultBlockFrames = 2048;

    private readonly float[] _block;
    private readonly int _blockFrames;
    private AudioStream _stream;
    private bool _disposed;

    private DeviceAudioBackend(AudioStream stream, int sampleRate, int blockFrames)
    {
        _stream = stream;
        SampleRate = sampleRate;
        _blockFrames = blockFrames;
        _block = new float[blockFrames * 2];
    }

    public string Name => "device";
    public int SampleRate { get; }
    public bool IsDevice => true;

    /// <summary>Frames handed to the device since it opened.</summary>
    public long FramesQueued { get; private set; }

    /// <summary>Opens the default audio device; null when there is none (nothing is left open then).</summary>
    public static DeviceAudioBackend? TryOpen(int sampleRate = 48000, int blockFrames = DefaultBlockFrames)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        Raylib.PlayAudioStream(stream);
        return new DeviceAudioBackend(stream, sampleRate, blockFrames);
    }

    /// <summary>
    /// Makes the device the output when it opens, else keeps the device-less output so the game runs the same
    /// without sound. Returns whether the device is in use.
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
        // Not a warning: a machine without sound (a build server) is a normal place to run.
        Log.Info("Audio: no audio device could be opened; running without sound");
        if (AudioOutput.Backend.IsDevice) AudioOutput.UseHeadless();
        return false;
    }

    public void Pump()
    {
        if (_disposed) return;
        // At most both blocks per frame: a device that drained everything gets refilled, never more.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            AudioOutput.Render(_block, SampleRate);
            fixed (float* data = _block) Raylib.UpdateAudioStream(_stream, data, _blockFrames);
            FramesQueued += _blockFrames;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
