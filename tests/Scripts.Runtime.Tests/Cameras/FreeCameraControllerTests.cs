/*
 * Drives FreeCameraController with simulated mouse and key input and checks the camera's rotation
 * and position and the cursor's state. A test sets the starting rotation through AddController,
 * holds or moves something on Input, and advances frames with Step. The mouse turns the camera
 * only while the right button is held, whereas the keys fly it without that.
 */
using System.Numerics;
using Kiln.Engine;

namespace Scripts.Runtime.Tests.Cameras;

public sealed class FreeCameraControllerTests : CameraTest
{
    private FreeCameraController AddController(Vector3 euler)
    {
        // Set before the part is added, because the controller takes its starting pitch and yaw
        // from the transform.
        Camera.Transform.EulerAngles = euler;
        return Camera.AddPart<FreeCameraController>();
    }

    [Fact]
    public void Dragging_turns_by_axis_times_sensitivity_times_hundred_per_second()
    {
        // Slightly upwards: read back as -10, not 350, so the first drag does not flip the camera.
        var c = AddController(new Vector3(-10, 30, 0));
        Input.Hold(MouseButton.Right).Move(10, 0);   // one unit of "Mouse X" per frame

        Step();

        Near(-10, c.Pitch);
        Near(35, c.Yaw);                             // 1/60 s × 1 × 3 × 100
        Near(new Vector3(-10, 35, 0), Camera.Transform.EulerAngles, 0.01f);
    }

    [Fact]
    public void Moving_the_mouse_up_far_enough_stops_pitch_at_minus_89_and_releasing_keeps_the_rotation()
    {
        var c = AddController(Vector3.Zero);
        // 400 is 40 axis units, so a frame asks for 40 × 3 × 100 / 60 = 200 degrees upwards, and
        // the limit is reached in the first one.
        Input.Hold(MouseButton.Right).Move(0, 400);
        Step(10);
        Assert.Equal(-89f, c.Pitch);
        Assert.Equal(CursorLock.Locked, GameInput.CursorLock);
        Assert.False(GameInput.CursorVisible);

        // The mouse goes on moving, now the other way, so a controller that still listened would
        // leave -89.
        Input.Release(MouseButton.Right).Move(0, -400);
        var held = Camera.Transform.Rotation;
        Step(5);

        Assert.Equal(CursorLock.None, GameInput.CursorLock);
        Assert.True(GameInput.CursorVisible);
        Assert.Equal(held, Camera.Transform.Rotation);
        Assert.Equal(-89f, c.Pitch);
        Near(-89, Camera.Transform.EulerAngles.X, 0.01f);
    }

    [Fact]
    public void Pitch_clamps_downwards_too_while_yaw_grows_without_bound()
    {
        var c = AddController(Vector3.Zero);
        // Thirty frames of 50 degrees make a yaw of 1500, which must not be wrapped to 0..360; the
        // negative vertical movement drives pitch to the other limit.
        Input.Hold(MouseButton.Right).Move(100, -400);
        Step(30);
        Assert.Equal(89f, c.Pitch);
        Near(30 * 50f, c.Yaw, 0.1f);                 // 10 units × 3 × 100 / 60 per frame
    }

    /// <summary>
    /// W with D gives 8 / √2 = 5.656854 on each axis, so a diagonal is no faster. Opposite keys
    /// cancel to a zero direction, which must give no movement and not NaN from normalising it.
    /// Shift triples the speed to 24 but moves nothing alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0, 0, 8)]
    [InlineData(new[] { Key.S }, 0, 0, -8)]
    [InlineData(new[] { Key.D }, 8, 0, 0)]
    [InlineData(new[] { Key.E }, 0, 8, 0)]
    [InlineData(new[] { Key.Q }, 0, -8, 0)]
    [InlineData(new[] { Key.W, Key.D }, 5.656854f, 0, 5.656854f)]
    [InlineData(new[] { Key.W, Key.S }, 0, 0, 0)]
    [InlineData(new[] { Key.W, Key.S, Key.A, Key.D, Key.E, Key.Q }, 0, 0, 0)]
    [InlineData(new[] { Key.LeftShift, Key.W }, 0, 0, 24)]
    [InlineData(new[] { Key.LeftShift }, 0, 0, 0)]
    public void Keys_fly_at_move_speed_along_the_normalised_direction(Key[] keys, float vx, float vy, float vz)
    {
        AddController(Vector3.Zero);
        Input.Hold(keys);
        Step(OneSecond);
        Near(new Vector3(vx, vy, vz), Camera.Transform.Position, 0.01f);
    }

    [Fact]
    public void Forward_follows_the_pitch_while_up_is_the_worlds()
    {
        AddController(new Vector3(90, 0, 0));      // looking straight down
        Input.Hold(Key.W);
        Step(OneSecond);
        Near(new Vector3(0, -8, 0), Camera.Transform.Position, 0.01f);

        // E climbs 8 along the world's vertical and so undoes the descent exactly; along the
        // camera's own up, which is horizontal here, it would have moved sideways.
        Input.Release(Key.W).Hold(Key.E);
        Step(OneSecond);
        Near(Vector3.Zero, Camera.Transform.Position, 0.01f);
    }

    [Fact]
    public void Without_the_right_button_the_mouse_does_not_turn_the_camera()
    {
        var c = AddController(new Vector3(5, 5, 0));
        var before = Camera.Transform.Rotation;
        // With the button held, this would be 5 units or 25 degrees a frame.
        Input.Move(50, 50);
        Step(10);
        Assert.Equal(before, Camera.Transform.Rotation);
        Near(5, c.Pitch);
        Assert.True(GameInput.CursorVisible);
    }
}
