using Kiln.Engine;

namespace Kiln.Audio;

/// <summary>The ears of the scene: 3D sources are attenuated by their distance from the first active listener.</summary>
public sealed class AudioListener : Part
{
    private static readonly List<AudioListener> Listeners = new();

    /// <summary>The first listener that is active and enabled, or none (then 3D sources are not attenuated).</summary>
    public static AudioListener? Active
    {
        get
        {
            foreach (var l in Listeners)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    protected override void Awake() => Listeners.Add(this);

    protected override void OnDestroy() => Listeners.Remove(this);

    internal static void ResetAll() => Listeners.Clear();
}
