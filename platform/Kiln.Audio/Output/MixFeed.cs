namespace Kiln.Audio;

/// <summary>
/// The hand-over between the main thread and whatever mixes for one backend. In each audio phase the main thread
/// publishes the mixing state (<see cref="AudioOutput"/>); the mixing side calls <see cref="Mix"/> for each block,
/// from the newest state it has, keeping each voice's position itself and reporting the positions back. Neither
/// side waits for the other, so the main thread may stall while blocks go on being mixed, and the mixing side may
/// run on a thread of its own.
/// </summary>
public sealed class MixFeed
{
    private readonly LatestBuffer<MixState> _states = new(static () => new MixState());
    private readonly LatestBuffer<MixReport> _reports = new(static () => new MixReport());
    private VoicePlayback[] _playback = new VoicePlayback[16];
    private long _framesMixed;

    /// <summary>Output frames mixed since the feed was made; readable from any thread.</summary>
    public long FramesMixed => Interlocked.Read(ref _framesMixed);

    internal MixState Writing => _states.Writing;

    internal void Publish() => _states.Publish();

    /// <summary>The newest report (main thread).</summary>
    internal MixReport LatestReport => _reports.Latest;

    /// <summary>
    /// Mixes the next block into <paramref name="stereo"/> (interleaved left/right, overwritten) at
    /// <paramref name="sampleRate"/> from the newest published state. Only one thread at a time mixes one feed.
    /// </summary>
    public void Mix(Span<float> stereo, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        stereo.Clear();
        var frames = stereo.Length / 2;
        var state = _states.Latest;
        var report = _reports.Writing;
        for (var i = 0; i < state.Count; i++)
        {
            ref readonly var voice = ref state.Voices[i];
            ref var playback = ref Grow(ref _playback, voice.Slot)[voice.Slot];
            if (playback.Epoch != voice.Epoch) playback = new VoicePlayback { Epoch = voice.Epoch, Position = voice.StartPosition };
            if (voice.Audible && !playback.Ended)
                playback.Ended = !SourceMixer.Mix(voice, ref playback.Position, stereo, frames, sampleRate);
            Grow(ref report.Slots, voice.Slot)[voice.Slot] = playback;
        }
        Interlocked.Add(ref _framesMixed, frames);
        _reports.Publish();
    }

    /// <summary>Makes room for <paramref name="slot"/>; allocates only when a new highest slot appears.</summary>
    private static VoicePlayback[] Grow(ref VoicePlayback[] array, int slot)
    {
        if (slot >= array.Length) Array.Resize(ref array, Math.Max(slot + 1, array.Length * 2));
        return array;
    }
}
