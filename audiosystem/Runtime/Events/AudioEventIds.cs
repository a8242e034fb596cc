/*
 * Publisher and subscriber meet only through equal strings, so use these constants on both sides;
 * being const, they are compiled into the assemblies that use them.
 */
namespace VornFramework.AudioSystem;

/// <summary>Bus ids of the audio events.</summary>
public static class AudioEventIds
{
    public const string PlaySFX = "Audio_PlaySFX";
    public const string Play3DSFX = "Audio_Play3DSFX";
    public const string PlayBGM = "Audio_PlayBGM";
    public const string StopAudio = "Audio_StopAudio";
    public const string StopAllAudio = "Audio_StopAllAudio";
    public const string SetGlobalVolume = "Audio_SetGlobalVolume";
    public const string MuteAudio = "Audio_MuteAudio";
}
