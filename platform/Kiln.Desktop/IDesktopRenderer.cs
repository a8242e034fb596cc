namespace Kiln.Desktop;

/// <summary>
/// Something the desktop host draws every frame, between the start and end of drawing, after the background
/// is cleared. Lower orders draw first: the 3D scene uses 0, the UI 100, overlays 200.
/// </summary>
public interface IDesktopRenderer
{
    int Order { get; }
    void Draw();
}
