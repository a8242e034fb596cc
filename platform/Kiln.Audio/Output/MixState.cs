namespace Kiln.Audio;

/// <summary>One playing source as the main thread hands it to the mixer: what to play, from where, and how loud.</summary>
internal struct MixVoice
{
    /// <summary>The source's place in the output, stable while it is tracked.</summary>
    public int Slot;

    /// <summary>Changes with every play, stop and seek: a new epoch makes the mixer start from <see cref="StartPosition"/>.</summary>
    public long Epoch;

    public double StartPosition;
    public float[] Samples;
    public int Channels;
    public int ClipFrames;
    public int ClipRate;
    public float Pitch;
    public float Gain;
    public bool Loop;

    /// <summary>False on an inactive node: the voice holds its position and is not heard.</summary>
    public bool Audible;
}

/// <summary>Where the mixer has got to with one voice.</summary>
internal struct VoicePlayback
{
    public long Epoch;
    public double Position;

    /// <summary>A one-shot that reached its clip's end; it stays silent until a new epoch.</summary>
    public bool Ended;
}

/// <summary>The mixing state of one audio phase: every tracked source.</summary>
internal sealed class MixState : Sequenced
{
    public MixVoice[] Voices = new MixVoice[16];
    public int Count;
}

/// <summary>What the mixer reports back: the playback of each slot it mixed, by slot.</summary>
internal sealed class MixReport : Sequenced
{
    public VoicePlayback[] Slots = new VoicePlayback[16];
}
