namespace Kiln.Audio;

/// <summary>The mixing state of one audio phase: every tracked source.</summary>
internal sealed class MixState : Sequenced
{
    public MixVoice[] Voices = new MixVoice[16];
    public int Count;
}
