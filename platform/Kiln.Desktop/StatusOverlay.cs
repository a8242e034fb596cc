using Kiln.Engine;
using Raylib_cs;

namespace Kiln.Desktop;

/// <summary>
/// A corner read-out of the open scenes and the frame rate, for people running the host: one line along the bottom
/// edge, a fortieth of the window's height (<see cref="MinFontSize"/> to <see cref="MaxFontSize"/> pixels) and smaller
/// still where the window is too narrow for it, so that it stays inside the strip the game's screens leave free at
/// the bottom, which shrinks with the window.
/// </summary>
public sealed class StatusOverlay : IDesktopRenderer
{
    public const int MaxFontSize = 14;
    public const int MinFontSize = 8;
    private const int Margin = 8;
    private const int BottomMargin = 4;
    private static readonly Color TextColor = new(170, 180, 200, 255);

    public int Order => 200;

    public void Draw()
    {
        var scenes = string.Join(", ", Scenes.Loaded.Select(s => s.Name));
        var text = $"{Raylib.GetFPS()} fps  frame {GameTime.FrameCount}  scenes: {scenes}";
        var size = Math.Clamp(App.ScreenHeight / 40, MinFontSize, MaxFontSize);
        while (size > MinFontSize && Raylib.MeasureText(text, size) > App.ScreenWidth - 2 * Margin) size--;
        Raylib.DrawText(text, Margin, App.ScreenHeight - size - BottomMargin, size, TextColor);
    }
}
