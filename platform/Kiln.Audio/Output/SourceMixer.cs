namespace Kiln.Audio;

/// <summary>Adds one source into a stereo block: linear-interpolated resampling, gain, looping and the stop at the end.</summary>
internal static class SourceMixer
{
    public static void Mix(AudioSource source, Span<float> stereo, int frames, int sampleRate, AudioListener? listener)
    {
        var clip = source.Clip!;
        var samples = clip.Samples;
        var channels = clip.Channels;
        var clipFrames = clip.Frames;
        var gain = source.Volume * (source.OutputGroup?.Gain ?? 1f) * source.DistanceGain(listener);
        var step = source.Pitch * clip.SampleRate / (double)sampleRate;
        var loop = source.Loop;
        var position = source.Position;
        for (var f = 0; f < frames; f++)
        {
            if (position >= clipFrames)
            {
                if (!loop || step <= 0) { Finish(source); return; }
                position %= clipFrames;
            }
            var index = (int)position;
            var frac = (float)(position - index);
            var next = index + 1 < clipFrames ? index + 1 : loop ? 0 : -1;
            var left = Sample(samples, channels, index, next, frac, 0);
            var right = channels > 1 ? Sample(samples, channels, index, next, frac, 1) : left;
            stereo[2 * f] += left * gain;
            stereo[2 * f + 1] += right * gain;
            position += step;
        }
        if (!loop && position >= clipFrames) { Finish(source); return; }
        source.Position = loop && position >= clipFrames ? position % clipFrames : position;
    }

    private static float Sample(ReadOnlySpan<float> samples, int channels, int index, int next, float frac, int channel)
    {
        var a = samples[index * channels + channel];
        var b = next < 0 ? 0f : samples[next * channels + channel];
        return a + (b - a) * frac;
    }

    private static void Finish(AudioSource source)
    {
        source.IsPlaying = false;
        source.Position = 0;
    }
}
