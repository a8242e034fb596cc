using Kiln.Engine;

namespace Kiln.Audio;

/// <summary>
/// A tree of groups under one top group, and named float parameters that the game may write. Only exposed
/// parameters can be written; a parameter exposed for a group's volume sets that group's decibels.
/// </summary>
public sealed class AudioMixer : Asset
{
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer", string masterName = "Master")
    {
        Name = name;
        Master = new AudioMixerGroup(this, masterName, null);
    }

    public AudioMixerGroup Master { get; }

    /// <summary>Adds a group under <paramref name="parent"/> (the top group when none).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/')) throw new ArgumentException("A group name is not empty and has no '/'.", nameof(name));
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        return parent.AddChild(name);
    }

    /// <summary>Exposes <paramref name="name"/> as a free parameter holding <paramref name="value"/>.</summary>
    public void ExposeParameter(string name, float value = 0f) => Expose(name, new Parameter(value, null));

    /// <summary>Exposes <paramref name="name"/> as the volume (decibels) of <paramref name="group"/>.</summary>
    public void ExposeVolume(string name, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        Expose(name, new Parameter(group.VolumeDb, group));
    }

    public bool IsExposed(string? name) => name is not null && _parameters.ContainsKey(name);

    public IReadOnlyCollection<string> ExposedParameters => _parameters.Keys;

    /// <summary>Writes an exposed parameter; false (and nothing changes) for a name that is not exposed.</summary>
    public bool SetFloat(string? name, float value)
    {
        if (name is null || float.IsNaN(value) || !_parameters.TryGetValue(name, out var p)) return false;
        p.Value = value;
        if (p.Group is not null) p.Group.VolumeDb = value;
        return true;
    }

    public bool GetFloat(string? name, out float value)
    {
        value = 0f;
        if (name is null || !_parameters.TryGetValue(name, out var p)) return false;
        value = p.Value;
        return true;
    }

    /// <summary>
    /// The groups whose path equals <paramref name="subPath"/> or ends with "/" + <paramref name="subPath"/>
    /// (ordinal comparison), top group first, then depth first in order of addition. An empty path matches none.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string? subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return [];
        var found = new List<AudioMixerGroup>();
        Collect(Master, subPath, found);
        return found.ToArray();

        static void Collect(AudioMixerGroup group, string subPath, List<AudioMixerGroup> into)
        {
            var path = group.Path;
            if (path == subPath || (path.Length > subPath.Length && path.EndsWith(subPath, StringComparison.Ordinal) && path[path.Length - subPath.Length - 1] == '/'))
                into.Add(group);
            foreach (var child in group.Children) Collect(child, subPath, into);
        }
    }

    private void Expose(string name, Parameter parameter)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter has a name.", nameof(name));
        if (!_parameters.TryAdd(name, parameter)) throw new InvalidOperationException($"Parameter '{name}' is already exposed.");
    }

    private sealed class Parameter(float value, AudioMixerGroup? group)
    {
        public float Value { get; set; } = value;
        public AudioMixerGroup? Group { get; } = group;
    }
}
