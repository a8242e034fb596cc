namespace Kiln.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 1168;
    public string Title { get; set; } = "Farrowgate";

    /// <summary>Save a PNG of the window after this many frames (with <see cref="ScreenshotPath"/>).</summary>
    public int? ScreenshotFrame { get; set; }
    public string? ScreenshotPath { get; set; }

    /// <summary>Close the window after this many frames; null runs until the window is closed.</summary>
    public int? FrameLimit { get; set; }
}
