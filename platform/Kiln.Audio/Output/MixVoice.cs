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
