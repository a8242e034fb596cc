using Kiln.Engine;

namespace Kiln.Audio;

/// <summary>
/// The device-less output: mixes exactly one frame's worth of sound per frame of the loop (by unscaled frame
/// time) on the main thread, so playback advances on the frame clock, deterministically, and behaves as with a device.
/// </summary>
public sealed class HeadlessAudioBackend(int sampleRate = 48000) : IAudioBackend
{
    private float[] _buffer = new float[2 * (sampleRate / 10)];
    private double _carry;

    public string Name => "headless";
    public int SampleRate { get; } = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));
    public bool IsDevice => false;
    public MixFeed Feed { get; } = new();

    /// <summary>Largest absolute sample of the last frame's output (what a device would have heard).</summary>
    public float LastPeak { get; private set; }

    /// <summary>Output frames rendered since the backend was made.</summary>
    public long FramesRendered { get; private set; }

    public void Pump()
    {
        var wanted = GameTime.UnscaledDeltaTime * (double)SampleRate + _carry;
        var frames = (int)wanted;
        _carry = wanted - frames;
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        var block = _buffer.AsSpan(0, frames * 2);
        Feed.Mix(block, SampleRate);
        var peak = 0f;
        foreach (var s in block) peak = Math.Max(peak, Math.Abs(s));
        LastPeak = peak;
        FramesRendered += frames;
    }

    public void Dispose() { }
}
