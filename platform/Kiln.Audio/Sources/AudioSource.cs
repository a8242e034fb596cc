using Kiln.Engine;

namespace Kiln.Audio;

/// <summary>
/// Plays a clip from its node. <see cref="Play"/> sets <see cref="IsPlaying"/> at once; the output backend
/// advances the position each frame, and a source that does not loop stops by itself at the clip's end.
/// A source on an inactive node is held where it is and not heard.
/// </summary>
public sealed class AudioSource : Part
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    /// <summary>Read position in clip frames; fractional because pitch and resampling step in fractions.</summary>
    internal double Position;

    /// <summary>Whether the output holds this source in its list of playing sources.</summary>
    internal bool Tracked;

    public AudioClip? Clip { get; set; }

    /// <summary>Linear volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; 1 is the clip's own rate, 0 holds the position. Negative values count as 0.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    public bool Loop { get; set; }

    /// <summary>0 plays the clip as 2D sound, 1 fully attenuated by distance from the listener; between them blends.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance from the listener a 3D source is heard at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Beyond this distance a 3D source gets no quieter.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>The mixer group the output goes through; none plays straight to the output.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Starts playing when the part wakes, if it has a clip.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Position in seconds; writes are limited to the clip's length.</summary>
    public float Time
    {
        get => Clip is { IsDestroyed: false } clip ? (float)(Position / clip.SampleRate) : 0f;
        set
        {
            if (Clip is not { IsDestroyed: false } clip || float.IsNaN(value)) { Position = 0; return; }
            Position = Math.Clamp(value, 0f, clip.Length) * (double)clip.SampleRate;
        }
    }

    /// <summary>Volume × the output group's gain × distance attenuation (3D): the gain this source is heard at.</summary>
    public float OutputGain => Volume * (OutputGroup?.Gain ?? 1f) * DistanceGain(AudioListener.Active);

    /// <summary>
    /// Plays from the current position, or from the start when already playing or at the end.
    /// Without a live clip nothing plays.
    /// </summary>
    public void Play()
    {
        if (IsDestroyed || Clip is not { IsDestroyed: false } clip || clip.Frames == 0)
        {
            IsPlaying = false;
            return;
        }
        if (IsPlaying || Position >= clip.Frames) Position = 0;
        IsPlaying = true;
        AudioOutput.Track(this);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    /// <summary>Inverse-distance rolloff: 1 within the minimum distance, min/d out to the maximum distance, then flat.</summary>
    internal float DistanceGain(AudioListener? listener)
    {
        if (_spatialBlend <= 0f || listener is null) return 1f;
        var distance = System.Numerics.Vector3.Distance(listener.Transform.Position, Transform.Position);
        var min = Math.Max(_minDistance, 1e-4f);
        var clamped = Math.Min(distance, Math.Max(_maxDistance, min));
        var attenuation = clamped <= min ? 1f : min / clamped;
        return 1f + (attenuation - 1f) * _spatialBlend;
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDestroy() => IsPlaying = false;
}
