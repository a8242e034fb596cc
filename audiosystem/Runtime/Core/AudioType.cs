namespace VornFramework.AudioSystem;

/// <summary>The three kinds of sound; the names appear in the playing list and the debug report.</summary>
public enum AudioType
{
    BGM = 0,
    SFX_2D = 1,
    SFX_3D = 2,
}
