using System.Numerics;
using Kiln.Engine;

namespace Kiln.Desktop.WindowChild;

/// <summary>A sky, a red cube off to the camera's right and the main camera, drawn by the 3D view; saves frame 2 as a PNG.</summary>
public static class SceneScenario
{
    public static int Run(string png)
    {
        using var renderer = new SceneRenderer();
        DesktopRenderers.Add(renderer);
        try
        {
            DesktopHost.Run(new DesktopOptions { Width = 320, Height = 480, FrameLimit = 3, ScreenshotFrame = 2, ScreenshotPath = png }, () =>
            {
                new SceneNode("sky").AddPart<Sky>();
                var cube = new SceneNode("cube");
                cube.AddPart<MeshPart>().Color = new Vector4(1, 0, 0, 1);
                cube.Transform.EulerAngles = new Vector3(0, 30, 0);
                cube.Transform.Position = new Vector3(1.2f, 0, 0);
                var eye = new SceneNode("eye");
                eye.Transform.Position = new Vector3(0, 0, -6);
                eye.AddPart<Camera>().FieldOfView = 50;
            });
        }
        finally
        {
            DesktopRenderers.Remove(renderer);
        }
        return File.Exists(png) ? 0 : 1;
    }
}
