namespace VornFramework.AudioSystem;

/// <summary>Where clips come from; the name is part of the source pools' keys.</summary>
public enum ResourceLoadType
{
    YooAsset = 0,
    Resources = 1,
}
