using Kiln.Engine;
using Raylib_cs;

namespace Kiln.Desktop;

/// <summary>A corner read-out of the open scenes and the frame rate, for people running the host.</summary>
public sealed class StatusOverlay : IDesktopRenderer
{
    public int Order => 200;

    public void Draw()
    {
        var scenes = string.Join(", ", Scenes.Loaded.Select(s => s.Name));
        Raylib.DrawText($"{Raylib.GetFPS()} fps  frame {GameTime.FrameCount}  scenes: {scenes}", 8, App.ScreenHeight - 22, 14, new Color(170, 180, 200, 255));
    }
}
