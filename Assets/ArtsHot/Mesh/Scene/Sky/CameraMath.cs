using System.Numerics;
using Kiln.Engine;

/// <summary>Vector helpers shared by the camera controllers.</summary>
internal static class CameraMath
{
    public static readonly Vector3 WorldUp = NodeTransform.WorldUp;

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is too short to have a direction.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
