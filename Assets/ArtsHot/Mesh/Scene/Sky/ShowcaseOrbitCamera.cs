using System.Numerics;
using Kiln.Engine;

/// <summary>
/// Circles a target at a fixed distance, looking at a pivot <see cref="heightOffset"/> above it. The camera keeps
/// its direction from the pivot (elevation included) and follows a moving target.
/// </summary>
public class ShowcaseOrbitCamera : Part
{
    public NodeTransform? target;

    public float distance = 5f;

    /// <summary>Degrees per second of scaled game time.</summary>
    public float rotateSpeed = 30f;

    public float heightOffset = 0f;

    /// <summary>A destroyed target counts as none.</summary>
    private bool HasTarget => target is { IsDestroyed: false };

    private Vector3 Pivot => target!.Position + CameraMath.WorldUp * heightOffset;

    protected override void Start()
    {
        if (!HasTarget) return;
        var pivot = Pivot;
        Transform.Position = pivot - Transform.Forward * distance;
        Transform.LookAt(pivot);
    }

    // After all updates, so a target moved this frame is followed at once.
    protected override void LateUpdate()
    {
        if (!HasTarget) return;
        var pivot = Pivot;
        Transform.RotateAround(pivot, CameraMath.WorldUp, rotateSpeed * GameTime.DeltaTime);
        Transform.LookAt(pivot, CameraMath.WorldUp);
        var direction = CameraMath.Normalized(Transform.Position - pivot);
        Transform.Position = pivot + direction * distance;
    }
}
