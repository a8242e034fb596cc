using Kiln.Engine;

namespace ScriptsHot;

/// <summary>Turns its node about the world's up axis: the showcase's sign that the game code runs.</summary>
public sealed class Spinner : Part
{
    /// <summary>Degrees per second of scaled game time.</summary>
    public float DegreesPerSecond = 45f;

    protected override void Update() => Transform.Rotate(NodeTransform.WorldUp, DegreesPerSecond * GameTime.DeltaTime, Space.World);
}
