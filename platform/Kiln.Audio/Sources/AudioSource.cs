using Kiln.Engine;

namespace Kiln.Audio;

/// <summary>
/// Plays a clip from its node. <see cref="Play"/> sets <see cref="IsPlaying"/> at once; the output hands the
/// source to the mixer in each audio phase and takes back how far it has played, and a source that does not loop
/// stops by itself at the clip's end. A source on an inactive node is held where it is and not heard.
/// </summary>
public sealed class AudioSource : Part
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    private double _position;

    /// <summary>Read position in clip frames, as last reported by the mixer; fractional because pitch and resampling step in fractions.</summary>
    internal double Position => _position;

    /// <summary>Changes with every play, stop and seek, so the mixer knows to start over from <see cref="Position"/>.</summary>
    internal long Epoch { get; private set; }

    /// <summary>The source's place in the output while it is tracked; −1 when it is not.</summary>
    internal int Slot = -1;

    /// <summary>Whether the output holds this source in its list of playing sources.</summary>
    internal bool Tracked => Slot >= 0;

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
            if (Clip is not { IsDestroyed: false } clip || float.IsNaN(value)) { Seek(0); return; }
            Seek(Math.Clamp(value, 0f, clip.Length) * (double)clip.SampleRate);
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
        Seek(IsPlaying || Position >= clip.Frames ? 0 : Position);
        IsPlaying = true;
        AudioOutput.Track(this);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Seek(0);
    }

    /// <summary>The mixer's report: how far the source has played.</summary>
    internal void Advance(double position) => _position = position;

    /// <summary>The mixer's report: a one-shot reached its clip's end.</summary>
    internal void Finish()
    {
        IsPlaying = false;
        _position = 0;
    }

    private void Seek(double position)
    {
        _position = position;
        Epoch = AudioOutput.NextEpoch();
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
