namespace Kiln.Audio;

/// <summary>What the mixer reports back: the playback of each slot it mixed, by slot.</summary>
internal sealed class MixReport : Sequenced
{
    public VoicePlayback[] Slots = new VoicePlayback[16];
}
