using Kiln.Engine;

namespace Kiln.Audio;

/// <summary>
/// The output stage, on the main thread: keeps the playing sources and, in the audio phase of each frame, hands
/// their state to the current backend's <see cref="MixFeed"/> (clip, position after a play or seek, gain, pitch,
/// loop), lets the backend pump, then takes back how far each source has played and which one-shots ended.
/// An engine reset stops everything and goes back to the device-less backend.
/// </summary>
public static class AudioOutput
{
    private static readonly List<AudioSource> Playing = new();
    private static readonly Stack<int> FreeSlots = new();
    private static int _slotsMade;
    private static long _epoch;
    private static IAudioBackend _backend = new HeadlessAudioBackend();

    static AudioOutput()
    {
        FrameLoop.Register(FrameStep.Audio, Pump);
        Engine.Engine.OnReset(ResetStep.Audio, Reset);
    }

    public static IAudioBackend Backend => _backend;

    /// <summary>Sources held for mixing: playing ones, and those stopped since the last audio phase.</summary>
    public static int TrackedCount => Playing.Count;

    /// <summary>Makes <paramref name="backend"/> the output; the one it replaces is disposed.</summary>
    public static void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var old = _backend;
        _backend = backend;
        if (old != backend) old.Dispose();
    }

    /// <summary>Goes back to a new device-less backend.</summary>
    public static void UseHeadless() => UseBackend(new HeadlessAudioBackend());

    /// <summary>
    /// Mixes every playing source into <paramref name="stereo"/> (interleaved left/right, overwritten) at
    /// <paramref name="sampleRate"/> on the calling thread, advancing each one by the frames written. Not for a
    /// device backend, whose mixing runs on a thread of its own.
    /// </summary>
    public static void Render(Span<float> stereo, int sampleRate)
    {
        if (_backend.IsDevice) throw new InvalidOperationException("The device output mixes on its own thread.");
        var feed = _backend.Feed;
        Publish(feed);
        feed.Mix(stereo, sampleRate);
        Collect(feed);
    }

    internal static long NextEpoch() => ++_epoch;

    internal static void Track(AudioSource source)
    {
        if (source.Tracked) return;
        source.Slot = FreeSlots.Count > 0 ? FreeSlots.Pop() : _slotsMade++;
        Playing.Add(source);
    }

    private static void Pump()
    {
        var backend = _backend;
        Publish(backend.Feed);
        backend.Pump();
        Collect(backend.Feed);
    }

    /// <summary>Hands the state of every playing source to the mixer; drops the stopped ones and those whose clip is gone.</summary>
    private static void Publish(MixFeed feed)
    {
        var state = feed.Writing;
        if (state.Voices.Length < Playing.Count) Array.Resize(ref state.Voices, Math.Max(Playing.Count, state.Voices.Length * 2));
        var listener = AudioListener.Active;
        var count = 0;
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            var source = Playing[i];
            if (!source.IsPlaying || source.IsDestroyed || source.Clip is not { IsDestroyed: false } clip)
            {
                source.IsPlaying = false;
                Untrack(i);
                continue;
            }
            state.Voices[count++] = new MixVoice
            {
                Slot = source.Slot,
                Epoch = source.Epoch,
                StartPosition = source.Position,
                Samples = clip.SampleArray,
                Channels = clip.Channels,
                ClipFrames = clip.Frames,
                ClipRate = clip.SampleRate,
                Pitch = source.Pitch,
                Gain = source.Volume * (source.OutputGroup?.Gain ?? 1f) * source.DistanceGain(listener),
                Loop = source.Loop,
                Audible = source.IsActiveAndEnabled,
            };
        }
        // Voices left over from a fuller frame would keep their clips' samples reachable.
        if (state.Count > count) Array.Clear(state.Voices, count, state.Count - count);
        state.Count = count;
        feed.Publish();
    }

    /// <summary>Takes the mixer's newest report: positions of the sources it has played, and the one-shots that ended.</summary>
    private static void Collect(MixFeed feed)
    {
        var report = feed.LatestReport;
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            var source = Playing[i];
            if (source.Slot >= report.Slots.Length) continue;
            ref readonly var playback = ref report.Slots[source.Slot];
            // Another epoch: the report is from before the latest play, stop or seek of this source.
            if (playback.Epoch != source.Epoch) continue;
            if (!playback.Ended)
            {
                source.Advance(playback.Position);
                continue;
            }
            source.Finish();
            Untrack(i);
        }
    }

    private static void Untrack(int index)
    {
        var source = Playing[index];
        FreeSlots.Push(source.Slot);
        source.Slot = -1;
        // Order does not matter for mixing: swap-remove keeps removal constant-time.
        Playing[index] = Playing[^1];
        Playing.RemoveAt(Playing.Count - 1);
    }

    private static void Reset()
    {
        foreach (var s in Playing)
        {
            s.IsPlaying = false;
            s.Slot = -1;
        }
        Playing.Clear();
        FreeSlots.Clear();
        _slotsMade = 0;
        AudioListener.ResetAll();
        if (_backend is not HeadlessAudioBackend) UseHeadless();
    }
}
