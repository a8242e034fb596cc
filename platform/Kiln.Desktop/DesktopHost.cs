using Kiln.Engine;
using Raylib_cs;

namespace Kiln.Desktop;

/// <summary>
/// Runs the frame loop in a native window: portrait and resizable, at the app's target frame rate, drawing
/// what <see cref="DesktopRenderers"/> holds in the render phase.
/// </summary>
public static class DesktopHost
{
    /// <summary>Raised once the window (and its graphics context) exists, before the first frame.</summary>
    public static event Action? WindowOpened;

    /// <summary>Raised before the window closes, while the graphics context still exists.</summary>
    public static event Action? WindowClosing;

    public static bool IsOpen { get; private set; }

    /// <summary>The start of the log line written once the window is open, before the first frame.</summary>
    public const string OpenedLogText = "Window open: ";

    /// <summary>Null when the window can open; otherwise a one-line reason, naming the display and --headless.</summary>
    public static string? CheckDisplay() => DisplayCheck.Problem();

    /// <summary>
    /// Opens the window, calls <paramref name="start"/> (on the main thread, with the window open), then runs
    /// frames until the window is closed, the app quits or the frame limit is reached. Returns the frames run.
    /// Throws <see cref="DisplayUnavailableException"/> before touching the window library when there is no
    /// display (the library would crash the process instead of failing).
    /// </summary>
    public static long Run(DesktopOptions options, Action? start = null)
    {
        if (CheckDisplay() is { } problem) throw new DisplayUnavailableException(problem);
        WindowLibraryLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (App.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        IsOpen = true;
        // The window library's start-up is over: whoever watches the log can tell a crash in it from a later one.
        Log.Info($"{OpenedLogText}{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        var input = new DesktopInput();
        GameInput.Source = input;
        FrameLoop.Register(FrameStep.Render, Render);
        var frames = 0L;
        try
        {
            UpdateScreenSize();
            WindowOpened?.Invoke();
            start?.Invoke();
            var appliedRate = int.MinValue;
            while (!Raylib.WindowShouldClose() && !App.QuitRequested)
            {
                if (App.TargetFrameRate != appliedRate)
                {
                    appliedRate = App.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, appliedRate));
                }
                UpdateScreenSize();
                _pendingScreenshot = options.ScreenshotFrame == frames + 1 ? options.ScreenshotPath : null;
                FrameLoop.RunFrame(frames == 0 ? 0f : Raylib.GetFrameTime());
                frames++;
                if (options.FrameLimit is { } limit && frames >= limit) break;
            }
        }
        finally
        {
            WindowClosing?.Invoke();
            FrameLoop.Unregister(FrameStep.Render, Render);
            if (GameInput.Source == input) GameInput.Source = null;
            Raylib.CloseWindow();
            IsOpen = false;
        }
        return frames;
    }

    public static Color Background { get; set; } = new(24, 28, 38, 255);

    private static string? _pendingScreenshot;

    private static void Render()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        DesktopRenderers.DrawAll();
        // Read the frame before it is presented: after the swap the back buffer's content is undefined.
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    private static void UpdateScreenSize()
    {
        App.ScreenWidth = Raylib.GetScreenWidth();
        App.ScreenHeight = Raylib.GetScreenHeight();
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Log.Error($"Screenshot could not be written to {full}");
            else Log.Info($"Screenshot saved: {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
