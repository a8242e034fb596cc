namespace Kiln.Audio;

/// <summary>
/// Where mixed sound goes. In the audio phase of each frame the output publishes the sources' state to the
/// backend's <see cref="Feed"/>, then calls <see cref="Pump"/>; the backend mixes blocks through the feed, on the
/// main thread in <see cref="Pump"/> or on a thread of its own, and the feed reports how far the sources have played.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Whether the sound reaches a real device (which mixes on a thread of its own).</summary>
    bool IsDevice { get; }

    /// <summary>The hand-over from the main thread to this backend's mixing.</summary>
    MixFeed Feed { get; }

    void Pump();
}
