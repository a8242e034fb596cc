/*
 * Holds the settings of a single play as a value type, filled by two factories that set the
 * spatial blend to 0 for 2D and 1 for 3D.
 */
namespace VornFramework.AudioSystem;

/// <summary>Per-play settings of an audio source.</summary>
public struct AudioPlayParams
{
    public float Volume;
    public float Pitch;
    public bool Loop;
    public AudioPriority Priority;
    public float SpatialBlend;
    public float MinDistance;
    public float MaxDistance;

    /// <summary>
    /// Start from this or a factory: a bare default(AudioPlayParams) has volume 0 and pitch 0,
    /// whereas this gives 1 for both, without looping.
    /// </summary>
    public static AudioPlayParams Default => Create2D();

    public static AudioPlayParams Create2D(float volume = 1f, float pitch = 1f, bool loop = false, AudioPriority priority = AudioPriority.Normal) =>
        new() { Volume = volume, Pitch = pitch, Loop = loop, Priority = priority, SpatialBlend = 0f, MinDistance = 1f, MaxDistance = 10f };

    public static AudioPlayParams Create3D(float volume = 1f, float pitch = 1f, bool loop = false, AudioPriority priority = AudioPriority.Normal,
        float minDistance = 1f, float maxDistance = 10f) =>
        new() { Volume = volume, Pitch = pitch, Loop = loop, Priority = priority, SpatialBlend = 1f, MinDistance = minDistance, MaxDistance = maxDistance };
}
