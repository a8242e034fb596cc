using Kiln.Testing;
using Raylib_cs;

namespace Kiln.Desktop.Tests;

/// <summary>Opens the real host window (under a virtual display when none is set) and checks what it drew.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kiln-window-").FullName;

    [Fact]
    public void The_host_window_draws_frames_and_saves_a_screenshot_that_is_not_blank()
    {
        var shot = Path.Combine(_folder, "shot.png");
        var (exit, output) = RunHost("--frames", "40", "--screenshot", shot, "--screenshot-frame", "30");
        Assert.True(exit == 0, $"host exited with {exit}:\n{output}");
        Assert.Contains("Screenshot saved", output);
        Assert.True(File.Exists(shot), output);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 100 && image.Height > image.Width, $"expected a portrait window, got {image.Width}x{image.Height}");
            var background = Raylib.GetImageColor(image, 1, 1);
            var differing = 0;
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != background.R || c.G != background.G || c.B != background.B) differing++;
                }
            Assert.True(differing > 50, $"the screenshot is blank ({differing} pixels differ from the background)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private (int Exit, string Output) RunHost(params string[] args) =>
        HostProcess.Run("Farrowgate.Host.dll", _folder, window: true, TimeSpan.FromSeconds(120),
            [.. args, "--PersistentDataPath", Path.Combine(_folder, "data")]);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
