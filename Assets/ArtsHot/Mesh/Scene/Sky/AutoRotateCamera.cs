using Kiln.Engine;

/// <summary>Turns its node steadily about the world's vertical axis.</summary>
public class AutoRotateCamera : Part
{
    /// <summary>Degrees per second of scaled game time.</summary>
    public float rotateSpeed = 30f;

    protected override void Update() =>
        Transform.Rotate(CameraMath.WorldUp, rotateSpeed * GameTime.DeltaTime, Space.World);
}
