namespace VornFramework.AudioSystem;

/// <summary>The three kinds of sound; the names appear in the playing list and the debug report.</summary>
public enum AudioType
{
    BGM = 0,
    SFX_2D = 1,
    SFX_3D = 2,
}

/// <summary>Carried with the play parameters; nothing reads it.</summary>
public enum AudioPriority
{
    Critical = 0,
    High = 1,
    Normal = 2,
    Low = 3,
    VeryLow = 4,
}

/// <summary>Where clips come from; the name is part of the source pools' keys.</summary>
public enum ResourceLoadType
{
    YooAsset = 0,
    Resources = 1,
}
