using Kiln.Testing;

namespace Kiln.Desktop.Tests;

/// <summary>When window tests run, skip or fail: by DISPLAY, the CI variable and whether Xvfb is on PATH.</summary>
public sealed class WindowSkipTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kiln-skip-").FullName;

    [Theory]
    [InlineData(null, null, false, true)]
    [InlineData("", "0", false, true)]
    [InlineData(null, "1", false, false)] // CI: the tests run and fail on the missing server
    [InlineData(null, null, true, false)]
    [InlineData(":5", null, false, false)]
    public void Window_tests_are_skipped_only_without_a_display_or_Xvfb_unless_required(string? display, string? required, bool xvfbOnPath, bool skipped)
    {
        var bin = Path.Combine(_folder, "bin");
        Directory.CreateDirectory(bin);
        if (xvfbOnPath) File.WriteAllText(Path.Combine(bin, "Xvfb"), "");
        var path = string.Join(Path.PathSeparator, Path.Combine(_folder, "empty"), bin);

        var reason = VirtualDisplay.SkipReasonFor(display, required, path);

        if (!skipped)
        {
            Assert.Null(reason);
            return;
        }
        Assert.NotNull(reason);
        Assert.Contains("Xvfb", reason);
        Assert.Contains(VirtualDisplay.RequireVariable + "=1", reason);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
