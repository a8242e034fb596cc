/*
 * Checks that AutoRotateCamera turns its node about the world's vertical, at degrees per second of
 * game time.
 */
using System.Numerics;
using Kiln.Engine;

namespace Scripts.Runtime.Tests.Cameras;

public sealed class AutoRotateCameraTests : CameraTest
{
    [Fact]
    public void Turns_thirty_degrees_about_the_world_vertical_in_one_second_by_default()
    {
        Camera.Transform.EulerAngles = new Vector3(20, 10, 0);
        Camera.AddPart<AutoRotateCamera>();

        Step(OneSecond);

        Near(new Vector3(20, 40, 0), Camera.Transform.EulerAngles, 0.01f);
    }

    [Fact]
    public void Does_not_turn_while_game_time_is_paused()
    {
        Camera.AddPart<AutoRotateCamera>().rotateSpeed = 90;
        Host.TimeScale = 0;
        Step(OneSecond);
        Near(Vector3.Zero, Camera.Transform.EulerAngles);

        Host.TimeScale = 2;
        // 30 frames of 1/60 s at double speed are one second of game time, so 90 degrees per
        // second gives 90.
        Step(OneSecond / 2);
        Near(90, Camera.Transform.EulerAngles.Y, 0.01f);
    }
}
