namespace Kiln.Engine;

/// <summary>
/// A view into the 3D scene from its node's position along its forward axis. The host draws through the
/// live, enabled camera with the highest <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Part
{
    private static readonly List<Camera> Live = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public float Depth;

    /// <summary>The camera the 3D view draws through, or null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Live)
                if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    protected internal override void Awake() => Live.Add(this);
    protected internal override void OnDestroy() => Live.Remove(this);

    static Camera() => Engine.OnReset(ResetStep.Rendering, Live.Clear);
}
