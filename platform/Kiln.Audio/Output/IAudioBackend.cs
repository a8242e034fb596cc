namespace Kiln.Audio;

/// <summary>
/// Where mixed sound goes. Once per frame, in the audio phase, the backend renders as many frames as it needs
/// through <see cref="AudioOutput.Render"/>, which is also what advances the sources.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Whether the sound reaches a real device.</summary>
    bool IsDevice { get; }

    void Pump();
}
