namespace Kiln.Audio;

/// <summary>Where the mixer has got to with one voice.</summary>
internal struct VoicePlayback
{
    public long Epoch;
    public double Position;

    /// <summary>A one-shot that reached its clip's end; it stays silent until a new epoch.</summary>
    public bool Ended;
}
