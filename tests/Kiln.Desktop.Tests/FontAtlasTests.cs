/*
 * Runs the window child program in its atlas and face modes and judges each run by its exit code
 * and log text. The atlas cases check how many glyphs were placed and that no failure was logged;
 * the face cases check which font was drawn with and which error was reported. Each case works in
 * a temporary folder of its own, removed in Dispose.
 */
using Kiln.Testing;
using Xunit.Abstractions;

namespace Kiln.Desktop.Tests;

/// <summary>The UI's font atlas, built in a window of the window child program (it needs a graphics context).</summary>
public sealed class FontAtlasTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kiln-atlas-").FullName;

    [WindowTheory]
    [InlineData(0x8FDC, 28, false)] // a run the renderer's own atlas builder could not fit
    [InlineData(0x4E00, 1, true)]
    [InlineData(0x4E00, 400, true)]
    public void Every_requested_glyph_gets_its_own_place_inside_the_atlas(int first, int chineseCharacters, bool withAscii)
    {
        var (exit, log) = WindowChild.Run(_folder, output, "atlas", first.ToString(), chineseCharacters.ToString(), withAscii.ToString());

        Assert.True(exit == 0, $"the window child exited with {exit}:\n{log}");
        // 95 is the number of printable ASCII characters, so 400 Chinese ones with ASCII give 495.
        // The line break in the expected text stops a longer number from matching.
        Assert.Contains($"glyphs {chineseCharacters + (withAscii ? 95 : 0)}\n", log);
        Assert.DoesNotContain("failure ", log);
    }

    [WindowTheory]
    [InlineData("shipped", "font file", null)]
    [InlineData("missing", "built-in font", "UI font not found: ")]
    [InlineData("folder", "built-in font", "UI font cannot be read: ")]
    [InlineData("pipe", "built-in font", "UI font cannot be read: ")]
    public void A_font_file_that_cannot_be_read_falls_back_to_the_built_in_font_with_one_error(string file, string drawnWith, string? error)
    {
        var path = Path.Combine(_folder, "face.ttf");
        // The missing case creates nothing at the path, while folder and pipe put something there
        // that is not a regular file, hence their different message.
        using var pipe = file == "pipe" ? NamedPipe.Create(path) : null;
        if (file == "shipped") path = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
        if (file == "folder") Directory.CreateDirectory(path);

        var (exit, log) = WindowChild.Run(_folder, output, "face", path);

        Assert.True(exit == 0, $"the window child exited with {exit}:\n{log}");
        Assert.Contains(drawnWith + "\n", log);
        if (error is null) Assert.DoesNotContain("UI font", log);
        else Assert.Contains(error + path, log);
    }

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed, so an IOException is
        // ignored here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
