namespace VornFramework.AudioSystem;

/// <summary>Carried with the play parameters; nothing reads it.</summary>
public enum AudioPriority
{
    Critical = 0,
    High = 1,
    Normal = 2,
    Low = 3,
    VeryLow = 4,
}
