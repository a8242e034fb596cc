/*
 * Checks ShowcaseOrbitCamera, which holds its node at a set distance from a pivot, carries it
 * round the vertical and points it at the pivot. The pivot is the target's position raised by
 * heightOffset. AddOrbit sets the fields before the first Step, because that step works out the
 * starting place from them and from the camera's rotation; later steps turn the offset and follow
 * the target. Without a live target the camera is left alone.
 */
using System.Numerics;
using Kiln.Engine;

namespace Scripts.Runtime.Tests.Cameras;

public sealed class ShowcaseOrbitCameraTests : CameraTest
{
    private readonly SceneNode _target;

    /// <summary>
    /// Created in the constructor body and not in a field initialiser, because those run before the
    /// base constructor, which boots the engine.
    /// </summary>
    public ShowcaseOrbitCameraTests() => _target = new SceneNode("Target");

    private ShowcaseOrbitCamera AddOrbit(float rotateSpeed = 30, float heightOffset = 0, float distance = 5)
    {
        var orbit = Camera.AddPart<ShowcaseOrbitCamera>();
        orbit.target = _target.Transform;
        orbit.rotateSpeed = rotateSpeed;
        orbit.heightOffset = heightOffset;
        orbit.distance = distance;
        return orbit;
    }

    [Fact]
    public void Without_a_target_it_neither_moves_nor_turns()
    {
        Camera.Transform.Position = new Vector3(1, 2, 3);
        Camera.Transform.EulerAngles = new Vector3(10, 20, 0);
        var rotation = Camera.Transform.Rotation;
        Camera.AddPart<ShowcaseOrbitCamera>();

        Step(OneSecond);

        Assert.Equal(new Vector3(1, 2, 3), Camera.Transform.Position);
        Assert.Equal(rotation, Camera.Transform.Rotation);
    }

    [Fact]
    public void At_start_it_steps_back_along_its_forward_to_the_distance_and_looks_at_the_pivot()
    {
        _target.Transform.Position = new Vector3(1, 0, 2);
        // Far from the target on purpose: only the forward direction decides the start. Five back
        // along +X from the pivot (1, 1, 2) gives (-4, 1, 2).
        Camera.Transform.Position = new Vector3(40, -7, 9);
        Camera.Transform.EulerAngles = new Vector3(0, 90, 0);  // forward +X
        AddOrbit(rotateSpeed: 0, heightOffset: 1);

        Step();

        var pivot = new Vector3(1, 1, 2);
        Near(pivot - new Vector3(5, 0, 0), Camera.Transform.Position);
        LooksAt(Camera.Transform, pivot);
    }

    [Fact]
    public void It_circles_the_pivot_keeping_distance_and_elevation()
    {
        // Height 3 and depth 4 make a distance of exactly 5, so the start does not shift the
        // camera and its height must stay 3.
        Camera.Transform.Position = new Vector3(0, 3, -4);
        Camera.Transform.LookAt(Vector3.Zero);
        AddOrbit();
        Step();                       // start (already at distance 5) plus half a degree
        var start = Camera.Transform.Position;

        Step(OneSecond);

        // 60 steps at 30 degrees per second are 30 degrees, counted from the position after the
        // first step, so that step's half degree is already in start.
        var turned = Vector3.Transform(start, Quaternion.CreateFromAxisAngle(NodeTransform.WorldUp, 30f * MathF.PI / 180f));
        Near(turned, Camera.Transform.Position, 0.01f);
        Near(5, Camera.Transform.Position.Length());
        Near(3, Camera.Transform.Position.Y, 0.01f);
        LooksAt(Camera.Transform, Vector3.Zero);
    }

    [Fact]
    public void It_follows_a_moving_target_at_the_distance()
    {
        Camera.Transform.Position = new Vector3(0, 0, -8);
        AddOrbit(rotateSpeed: 0);
        Step();
        Near(new Vector3(0, 0, -5), Camera.Transform.Position);

        // The offset (0, 0, -5) is kept and added to the new pivot, which gives (0, 0, 5).
        _target.Transform.Position = new Vector3(0, 0, 10);
        Step();

        Near(new Vector3(0, 0, 5), Camera.Transform.Position);
        LooksAt(Camera.Transform, _target.Transform.Position);
    }

    [Fact]
    public void A_camera_on_the_pivot_stays_on_it()
    {
        var orbit = AddOrbit(distance: 0, heightOffset: 2);
        Step();
        Near(new Vector3(0, 2, 0), Camera.Transform.Position);

        // At distance 0 the offset from the pivot is zero and has no direction, so a larger
        // distance afterwards has nothing to stretch and the camera stays.
        orbit.distance = 5;
        Step(10);

        Near(new Vector3(0, 2, 0), Camera.Transform.Position);
    }

    [Fact]
    public void A_destroyed_target_counts_as_none()
    {
        AddOrbit();
        Step();
        var position = Camera.Transform.Position;
        // The part's target field still refers to the destroyed node's transform. At the default
        // speed the camera would move 30 degrees in this second if that still counted as a target.
        EngineObject.Destroy(_target);
        Step(OneSecond);
        Assert.Equal(position, Camera.Transform.Position);
    }
}
