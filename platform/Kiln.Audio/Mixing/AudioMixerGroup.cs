namespace Kiln.Audio;

/// <summary>
/// A bus of the mixer. Its gain is its own volume (decibels) times the gains of the groups above it; a source
/// routed to it is heard at that gain.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>Names from the top group down to this one, joined by '/' ("Master/SFX/SFX_2D_Group").</summary>
    public string Path { get; }

    /// <summary>This group's own volume in decibels (0 = unchanged, −80 = silent).</summary>
    public float VolumeDb { get; set; }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.Parent) gain *= Decibels.ToGain(g.VolumeDb);
            return gain;
        }
    }

    internal AudioMixerGroup AddChild(string name)
    {
        var child = new AudioMixerGroup(Mixer, name, this);
        _children.Add(child);
        return child;
    }

    public override string ToString() => Path;
}
