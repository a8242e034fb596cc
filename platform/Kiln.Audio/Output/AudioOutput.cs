using Kiln.Engine;

namespace Kiln.Audio;

/// <summary>
/// The output stage: keeps the playing sources, mixes them to interleaved stereo for the current backend in the
/// audio phase of each frame, and advances them as it mixes. An engine reset stops everything and goes back to
/// the device-less backend.
/// </summary>
public static class AudioOutput
{
    private static readonly List<AudioSource> Playing = new();
    private static IAudioBackend _backend = new HeadlessAudioBackend();

    static AudioOutput()
    {
        FrameLoop.Register(FramePhase.Audio, 0, Pump);
        Engine.Engine.Resetting += Reset;
    }

    public static IAudioBackend Backend => _backend;

    /// <summary>Sources held for mixing: playing ones, and those stopped since the last mix.</summary>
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

    internal static void Track(AudioSource source)
    {
        if (source.Tracked) return;
        source.Tracked = true;
        Playing.Add(source);
    }

    private static void Pump() => _backend.Pump();

    /// <summary>
    /// Mixes every playing source into <paramref name="stereo"/> (interleaved left/right, overwritten) at
    /// <paramref name="sampleRate"/>, advancing each one by the frames written.
    /// </summary>
    public static void Render(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        var listener = AudioListener.Active;
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            var source = Playing[i];
            if (!source.IsPlaying || source.IsDestroyed || source.Clip is not { IsDestroyed: false })
            {
                source.IsPlaying = false;
                Untrack(i);
                continue;
            }
            if (!source.IsActiveAndEnabled) continue;
            SourceMixer.Mix(source, stereo, frames, sampleRate, listener);
            if (!source.IsPlaying) Untrack(i);
        }
    }

    private static void Untrack(int index)
    {
        Playing[index].Tracked = false;
        // Order does not matter for mixing: swap-remove keeps removal constant-time.
        Playing[index] = Playing[^1];
        Playing.RemoveAt(Playing.Count - 1);
    }

    private static void Reset()
    {
        foreach (var s in Playing)
        {
            s.IsPlaying = false;
            s.Tracked = false;
        }
        Playing.Clear();
        AudioListener.ResetAll();
        if (_backend is not HeadlessAudioBackend) UseHeadless();
    }
}
