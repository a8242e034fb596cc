namespace Kiln.Audio;

/// <summary>Adds one voice into a stereo block: linear-interpolated resampling, gain, looping and the stop at the end.</summary>
internal static class SourceMixer
{
    /// <summary>Mixes <paramref name="frames"/> frames from <paramref name="position"/>, advancing it; false once a one-shot has ended (the position is then 0).</summary>
    public static bool Mix(in MixVoice voice, ref double position, Span<float> stereo, int frames, int sampleRate)
    {
        ReadOnlySpan<float> samples = voice.Samples;
        var channels = voice.Channels;
        var clipFrames = voice.ClipFrames;
        var gain = voice.Gain;
        var step = voice.Pitch * voice.ClipRate / (double)sampleRate;
        var loop = voice.Loop;
        var at = position;
        var f = 0;
        while (f < frames)
        {
            if (at >= clipFrames)
            {
                if (!loop || step <= 0 || clipFrames == 0) return Finish(ref position);
                at %= clipFrames;
            }
            // Away from the clip's last frame the next sample needs no wrap or end check: mix that stretch in one tight loop.
            var run = FramesBeforeLastSample(at, step, clipFrames, frames - f);
            if (run > 0 && channels <= 2)
            {
                at = channels == 1
                    ? MixMono(samples, stereo, f, run, at, step, gain)
                    : MixStereo(samples, stereo, f, run, at, step, gain);
                f += run;
                continue;
            }
            MixOneFrame(samples, channels, clipFrames, loop, stereo, f, at, gain);
            at += step;
            f++;
        }
        if (!loop && at >= clipFrames) return Finish(ref position);
        position = loop && at >= clipFrames ? at % clipFrames : at;
        return true;
    }

    /// <summary>Output frames, from <paramref name="position"/> on, whose read index is before the clip's last frame.</summary>
    private static int FramesBeforeLastSample(double position, double step, int clipFrames, int remaining)
    {
        var last = clipFrames - 1;
        if (position >= last) return 0;
        if (step <= 0) return remaining;
        // Floor keeps every read index of the run strictly below the last frame.
        return (int)Math.Min(remaining, Math.Floor((last - position) / step));
    }

    private static double MixMono(ReadOnlySpan<float> samples, Span<float> stereo, int start, int count, double position, double step, float gain)
    {
        var o = stereo.Slice(2 * start, 2 * count);
        for (var k = 0; k < o.Length; k += 2)
        {
            var index = (int)position;
            var frac = (float)(position - index);
            var a = samples[index];
            var v = (a + (samples[index + 1] - a) * frac) * gain;
            o[k] += v;
            o[k + 1] += v;
            position += step;
        }
        return position;
    }

    private static double MixStereo(ReadOnlySpan<float> samples, Span<float> stereo, int start, int count, double position, double step, float gain)
    {
        var o = stereo.Slice(2 * start, 2 * count);
        for (var k = 0; k < o.Length; k += 2)
        {
            var index = (int)position;
            var frac = (float)(position - index);
            var i = 2 * index;
            var l = samples[i];
            var r = samples[i + 1];
            o[k] += (l + (samples[i + 2] - l) * frac) * gain;
            o[k + 1] += (r + (samples[i + 3] - r) * frac) * gain;
            position += step;
        }
        return position;
    }

    /// <summary>The general case: any channel count, and the last frame, whose neighbour wraps when looping or is silence.</summary>
    private static void MixOneFrame(ReadOnlySpan<float> samples, int channels, int clipFrames, bool loop, Span<float> stereo, int f, double position, float gain)
    {
        var index = (int)position;
        var frac = (float)(position - index);
        var next = index + 1 < clipFrames ? index + 1 : loop ? 0 : -1;
        var left = Sample(samples, channels, index, next, frac, 0);
        var right = channels > 1 ? Sample(samples, channels, index, next, frac, 1) : left;
        stereo[2 * f] += left * gain;
        stereo[2 * f + 1] += right * gain;
    }

    private static float Sample(ReadOnlySpan<float> samples, int channels, int index, int next, float frac, int channel)
    {
        var a = samples[index * channels + channel];
        var b = next < 0 ? 0f : samples[next * channels + channel];
        return a + (b - a) * frac;
    }

    private static bool Finish(ref double position)
    {
        position = 0;
        return false;
    }
}
