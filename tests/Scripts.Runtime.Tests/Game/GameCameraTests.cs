/*
 * Drives the camera with simulated keys and mouse, and reads back which controller is on and where
 * the camera points. Time passes only through stepped frames, 60 to the second, so the idle limit
 * is tested without real waiting.
 */
using Kiln.Engine;

namespace Scripts.Runtime.Tests.Game;

public sealed class GameCameraTests : GameTest
{
    [Fact]
    public void Number_keys_pick_a_camera_C_cycles_and_the_free_camera_returns_to_the_orbit_when_idle()
    {
        BootGame();
        Assert.Equal("ShowcaseOrbitCamera", ActiveController());

        var cameraLine = EventLineAfter("Game_CameraChanged");
        Press(Key.Alpha2);
        Assert.Equal("FreeCameraController", ActiveController());
        StepUntil(() => cameraLine.Count > 0, 30, "the queued camera event");
        Assert.StartsWith("最近事件: Free", cameraLine[0]);
        Press(Key.Alpha3);
        Assert.Equal("AutoRotateCamera", ActiveController());
        Press(Key.C);
        Assert.Equal("ShowcaseOrbitCamera", ActiveController());
        Press(Key.C);
        Assert.Equal("FreeCameraController", ActiveController());

        // Flying keeps the free camera; twenty idle seconds hand it back to the orbit.
        Input.Hold(Key.W);
        // Twenty-five seconds is longer than the idle limit, so only the held key can explain the
        // free camera staying on.
        Step(60 * 25);
        Assert.Equal("FreeCameraController", ActiveController());
        Input.Release(Key.W);
        // 19 idle seconds stay under the limit of twenty, and the 2 that follow bring the total to
        // 21.
        Step(60 * 19);
        Assert.Equal("FreeCameraController", ActiveController());
        Step(60 * 2);
        Assert.Equal("ShowcaseOrbitCamera", ActiveController());
        AssertNoErrors();
    }

    [Fact]
    public void A_second_free_flight_starts_from_where_the_camera_looks_now()
    {
        BootGame();
        Press(Key.Alpha2);
        Press(Key.Alpha1);
        Step(120);
        // The orbit has turned for two seconds since the first flight, so a yaw remembered from
        // that flight would no longer match.
        var orbitYaw = Camera.Transform.EulerAngles.Y;

        Press(Key.Alpha2);
        // The look button is held without any mouse movement, so taking control must not turn the
        // view by itself.
        Input.Hold(MouseButton.Right);
        Step();
        Input.Release(MouseButton.Right);
        Step();
        Assert.Equal(orbitYaw, Camera.Transform.EulerAngles.Y, 0.5);
    }
}
