using Kiln.Testing;
using Raylib_cs;
using Xunit.Abstractions;

namespace Kiln.Desktop.Tests;

/// <summary>The 3D view, drawn in a window of the window child program (a crash there fails this test alone).</summary>
public sealed class SceneRendererTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kiln-scene-").FullName;

    [WindowFact]
    public void The_3d_view_draws_the_sky_and_a_mesh_seen_through_the_main_camera()
    {
        var shot = Path.Combine(_folder, "scene.png");
        var (exit, log) = WindowChild.Run(_folder, output, "scene", shot);
        Assert.True(exit == 0 && File.Exists(shot), $"the window child exited with {exit}:\n{log}");

        var image = Raylib.LoadImage(shot);
        try
        {
            var top = Raylib.GetImageColor(image, 160, 5);
            Assert.True(top.B > top.R && top.B > 150, $"sky expected at the top, got {top.R},{top.G},{top.B}");
            var (redLeft, redRight) = (0, 0);
            for (var y = 0; y < image.Height; y += 4)
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 120 && c.G < 60 && c.B < 60)
                    {
                        if (x < image.Width / 2) redLeft++;
                        else redRight++;
                    }
                }
            // The cube stands off to the camera's right: it must show in the right half of the picture.
            Assert.True(redRight > 20 && redRight > redLeft * 3, $"the cube must appear on the right: left {redLeft}, right {redRight}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
