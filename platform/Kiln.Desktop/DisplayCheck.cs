using System.Runtime.InteropServices;
using Kiln.Engine;

namespace Kiln.Desktop;

/// <summary>
/// Whether the window library will find a display. Its Linux build speaks X11 only (a Wayland session serves it
/// through XWayland and DISPLAY), and it crashes rather than fail when the display is missing, so the host asks
/// first: the display is opened and closed again, within a short bound so a display that does not answer cannot
/// hang the start.
/// </summary>
internal static class DisplayCheck
{
    private static readonly TimeSpan AnswerBound = TimeSpan.FromSeconds(5);
    private const string Advice = "set DISPLAY to a running X server, or run with --headless to boot without a window";

    // The display that last answered: the host checks before it builds anything and the window checks again as
    // it opens; the second asks no display.
    private static string? _answered;

    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NoDisplay(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (display == _answered) return null;
        var shown = LogText.Escape(display, 64);
        return Answers(display) switch
        {
            true => Answered(display),
            false => $"The display '{shown}' (DISPLAY) does not answer: {Advice}.",
            null => $"The display '{shown}' (DISPLAY) cannot be checked: libX11 is not installed (Debian package libx11-6); install it, or run with --headless.",
        };
    }

    private static string? Answered(string display)
    {
        _answered = display;
        return null;
    }

    private static string NoDisplay(string? wayland)
    {
        if (string.IsNullOrEmpty(wayland)) return $"No display: DISPLAY and WAYLAND_DISPLAY are unset; {Advice}.";
        var shown = LogText.Escape(wayland, 64);
        return WaylandSocketExists(wayland)
            ? $"The Wayland display '{shown}' has no X server beside it (DISPLAY is unset, the window needs XWayland): {Advice}."
            : $"The Wayland display '{shown}' has no socket and DISPLAY is unset: {Advice}.";
    }

    private static bool WaylandSocketExists(string wayland)
    {
        var path = Path.IsPathRooted(wayland) ? wayland : Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "", wayland);
        return Path.IsPathRooted(path) && File.Exists(path);
    }

    /// <summary>True when the X display accepts a connection, false when it refuses or stays silent, null without libX11.</summary>
    private static bool? Answers(string display)
    {
        bool? answered = false;
        // A thread of its own: a silent remote display would block the connect far past the bound.
        var probe = new Thread(() =>
        {
            try
            {
                var connection = XOpenDisplay(display);
                if (connection == 0) return;
                XCloseDisplay(connection);
                answered = true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                answered = null;
            }
        }) { IsBackground = true, Name = "display check" };
        probe.Start();
        return probe.Join(AnswerBound) ? answered : false;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
