using System.Numerics;
using Kiln.Engine;
using Kiln.Testing;

namespace Scripts.Runtime.Tests.Cameras;

/// <summary>Engine test with a camera node and vector assertions; frames are 1/60 s, so 60 steps are one second.</summary>
public abstract class CameraTest : EngineTest
{
    protected const int OneSecond = 60;

    // Created after the base constructor has booted the engine.
    protected CameraTest() => Camera = new SceneNode("Camera");

    protected SceneNode Camera { get; }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    protected static void LooksAt(NodeTransform t, Vector3 point) =>
        Near(1f, Vector3.Dot(t.Forward, Vector3.Normalize(point - t.Position)));
}
