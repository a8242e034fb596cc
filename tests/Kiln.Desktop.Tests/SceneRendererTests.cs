/*
 * Renders a small scene in a real window, saves one frame as a picture and judges it by its
 * pixels. The renderer is registered with DesktopRenderers before the host runs, the callback
 * builds the scene, and the screenshot is read back after the run has ended.
 */
using System.Numerics;
using Kiln.Engine;
using Kiln.Testing;
using Raylib_cs;

namespace Kiln.Desktop.Tests;

public sealed class SceneRendererTests : EngineTest
{
    [WindowFact]
    public void The_3d_view_draws_the_sky_and_a_mesh_seen_through_the_main_camera()
    {
        // Declared before the renderer, so it is disposed after it and the display outlives
        // everything that draws.
        using var display = VirtualDisplay.ForThisProcess();
        var shot = Path.Combine(TempRoot, "scene.png");
        using var renderer = new SceneRenderer();
        DesktopRenderers.Add(renderer);
        try
        {
            DesktopHost.Run(new DesktopOptions { Width = 320, Height = 480, FrameLimit = 3, ScreenshotFrame = 2, ScreenshotPath = shot }, () =>
            {
                new SceneNode("sky").AddPart<Sky>();
                var cube = new SceneNode("cube");
                cube.AddPart<MeshPart>().Color = new Vector4(1, 0, 0, 1);
                cube.Transform.EulerAngles = new Vector3(0, 30, 0);
                // Off to the camera's right: it must show in the right half of the picture.
                cube.Transform.Position = new Vector3(1.2f, 0, 0);
                var eye = new SceneNode("eye");
                eye.Transform.Position = new Vector3(0, 0, -6);
                eye.AddPart<Kiln.Engine.Camera>().FieldOfView = 50;
            });
        }
        finally
        {
            // The registration is shared by the whole process, so it is undone even if the run
            // fails; otherwise later window tests would draw with a disposed renderer.
            DesktopRenderers.Remove(renderer);
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            var top = Raylib.GetImageColor(image, 160, 5);
            Assert.True(top.B > top.R && top.B > 150, $"sky expected at the top, got {top.R},{top.G},{top.B}");
            var (redLeft, redRight) = (0, 0);
            // Sampling every fourth pixel both ways gives 80 x 120 points of the 320 x 480
            // picture.
            for (var y = 0; y < image.Height; y += 4)
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The red limit is well below 255 to leave room for shading on the cube's
                    // faces.
                    if (c.R > 120 && c.G < 60 && c.B < 60)
                    {
                        if (x < image.Width / 2) redLeft++;
                        else redRight++;
                    }
                }
            // 20 samples stand for about 320 pixels. The factor of three tolerates a little red
            // left of the middle, but fails a centred or mirrored cube.
            Assert.True(redRight > 20 && redRight > redLeft * 3, $"the cube must appear on the right: left {redLeft}, right {redRight}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
