/*
 * Tracks skies from Awake until OnDestroy or a rendering reset, so that Current can pick one that
 * is active and enabled.
 */
using System.Numerics;

namespace Kiln.Engine;

/// <summary>The sky: a vertical gradient behind the 3D scene.</summary>
public sealed class Sky : Part
{
    private static readonly List<Sky> Live = new();

    public Vector4 TopColor = new(0.32f, 0.52f, 0.86f, 1f);
    public Vector4 HorizonColor = new(0.86f, 0.90f, 0.96f, 1f);

    public static Sky? Current
    {
        get
        {
            // The list keeps Awake order: of two usable skies the earlier one wins, and disabling
            // it yields the other.
            foreach (var s in Live)
                if (s.IsActiveAndEnabled) return s;
            return null;
        }
    }

    protected internal override void Awake() => Live.Add(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    static Sky() => Engine.OnReset(ResetStep.Rendering, Live.Clear);
}
