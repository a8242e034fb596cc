using System.Numerics;
using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Engine.Tests;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right turns forward to +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch looks down
    [InlineData(-45, 0, 0, 0, 0.7071f, 0.7071f)]
    [InlineData(30, 180, 0, 0, -0.5f, -0.8660f)]
    public void Forward_follows_the_euler_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneNode("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-89, 179, 0)]
    [InlineData(45, -135, -60)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_read_back_in_the_half_open_range(float x, float y, float z)
    {
        var t = new SceneNode("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        Assert.Equal(0, NodeTransform.NormalizeAngle(back.X - x), 1);
        Assert.Equal(0, NodeTransform.NormalizeAngle(back.Y - y), 1);
        Assert.Equal(0, NodeTransform.NormalizeAngle(back.Z - z), 1);
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, -179.999f, 180f);
    }

    [Theory]
    [InlineData(540, 180)]
    [InlineData(-180, 180)]
    [InlineData(190, -170)]
    [InlineData(-190, 170)]
    [InlineData(360, 0)]
    public void Angles_normalise_into_minus_180_exclusive_to_180_inclusive(float input, float expected) =>
        Assert.Equal(expected, NodeTransform.NormalizeAngle(input), 3);

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upwards()
    {
        var t = new SceneNode("cam").Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.Forward);
        Assert.True(t.Up.Y > 0);
        Near(Vector3.UnitX, t.Right);
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns()
    {
        var t = new SceneNode("orbit").Transform;
        t.Position = new Vector3(0, 0, -10);
        t.RotateAround(Vector3.Zero, NodeTransform.WorldUp, 90);
        Near(new Vector3(-10, 0, 0), t.Position);
        Near(Vector3.UnitX, t.Forward);
        t.Rotate(NodeTransform.WorldUp, -90, Space.World);
        Near(Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_world_placement_when_reparented()
    {
        var parent = new SceneNode("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneNode("child");
        child.Transform.Position = new Vector3(10, 0, 5);
        child.SetParent(parent);
        Near(new Vector3(10, 0, 5), child.Transform.Position);
        Near(new Vector3(-5, 0, 0), child.Transform.LocalPosition);
        parent.Transform.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 5), child.Transform.Position);
        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child, parent.Scene.Roots);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}
