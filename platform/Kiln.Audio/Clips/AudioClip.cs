using Kiln.Engine;

namespace Kiln.Audio;

/// <summary>
/// Decoded sound: interleaved 32-bit float samples at <see cref="SampleRate"/>. Unloading drops the samples and
/// makes the clip count as none for <see cref="EngineObject.IsAlive"/>; sources holding it fall silent.
/// </summary>
public sealed class AudioClip : Asset
{
    private float[] _samples;

    public AudioClip(string name, float[] interleavedSamples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has at least one channel.");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        if (interleavedSamples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(interleavedSamples));
        Name = name;
        _samples = interleavedSamples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = interleavedSamples.Length / channels;
    }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The samples, interleaved by channel; empty once unloaded.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The sample array itself, for the mixer, which may go on reading it on its own thread after an unload.</summary>
    internal float[] SampleArray => _samples;

    /// <summary>A clip of generated sound (tones, procedural effects): <paramref name="sample"/> gives each frame's sample per channel.</summary>
    public static AudioClip FromGenerator(string name, int frames, int channels, int sampleRate, Func<int, int, float> sample)
    {
        var data = new float[frames * channels];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
                data[f * channels + c] = sample(f, c);
        return new AudioClip(name, data, channels, sampleRate);
    }

    protected override void Release() => _samples = [];
}
