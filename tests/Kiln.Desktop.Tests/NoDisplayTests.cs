/*
 * Checks that a missing display ends in a clear message, once through the host program as a child
 * process and once by calling DesktopHost in this process. Both tests change the process-wide
 * DISPLAY variables, which are saved on construction and put back in Dispose.
 */
using Kiln.Testing;

namespace Kiln.Desktop.Tests;

/// <summary>The window mode where no display can be had, through the host program in a child process.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kiln-nodisplay-").FullName;
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? _wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");

    [Theory]
    [InlineData(null, "DISPLAY and WAYLAND_DISPLAY are unset")]
    [InlineData(":987", "The display ':987' (DISPLAY) does not answer")]
    public void The_window_mode_exits_4_naming_the_display_and_headless_instead_of_crashing(string? display, string reason)
    {
        // The child inherits this process's environment; tests in this assembly run one at a time.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // Wayland is cleared in both cases, so DISPLAY alone decides the outcome.
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        var (exit, output) = HostProcess.Run("Farrowgate.Host.dll", _folder, window: false, TimeSpan.FromSeconds(120),
            "--frames", "3", "--PersistentDataPath", Path.Combine(_folder, "data"));

        Assert.True(exit == 4, $"host exited with {exit} (a signal shows as 128 + its number):\n{output}");
        Assert.Contains(reason, output);
        Assert.Contains("--headless", output);
        // "   at " begins a .NET stack trace line, so its absence shows that the failure was
        // reported and not thrown out of the program.
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void The_display_check_reports_a_missing_display_before_the_window_library_is_touched()
    {
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        var reason = DesktopHost.CheckDisplay();
        Assert.NotNull(reason);
        var thrown = Assert.Throws<DisplayUnavailableException>(() => DesktopHost.Run(new DesktopOptions { FrameLimit = 1 }));
        // Run must fail with the very reason that CheckDisplay returned, so both ways of asking
        // agree.
        Assert.Equal(reason, thrown.Message);
        Assert.False(DesktopHost.IsOpen);
    }

    public void Dispose()
    {
        // A saved null removes the variable again, so one that was unset at the start ends up
        // unset.
        Environment.SetEnvironmentVariable("DISPLAY", _display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", _wayland);
        // A folder that is still in use is left behind and does not fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
