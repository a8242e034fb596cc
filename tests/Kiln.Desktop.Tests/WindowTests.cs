using Kiln.Testing;
using Raylib_cs;
using Xunit.Abstractions;

namespace Kiln.Desktop.Tests;

/// <summary>Opens the real host window (under a virtual display when none is set) and checks what it drew.</summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kiln-window-").FullName;

    [WindowFact]
    public void The_host_window_draws_frames_and_saves_a_screenshot_that_is_not_blank()
    {
        var shot = Path.Combine(_folder, "shot.png");
        var (exit, output) = RunHost("--frames", "40", "--screenshot", shot, "--screenshot-frame", "30");
        Assert.True(exit == 0, $"host exited with {exit}:\n{output}");
        Assert.Contains("Screenshot saved", output);
        Assert.True(File.Exists(shot), output);
        // The window library's own messages arrive through the engine log, not as its bare "WARNING: ..." lines, and
        // its audio chatter is no warning: without a sound device the audio backend says so once.
        var stray = output.Split('\n')
            .Where(l => l.StartsWith("INFO: ") || l.StartsWith("WARNING: ") || l.StartsWith("ERROR: ") || l.Contains("WARN  Window library: AUDIO"))
            .ToList();
        Assert.True(stray.Count == 0, string.Join("\n", stray));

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

    [WindowFact]
    public void In_a_landscape_window_the_game_banner_lies_whole_inside_the_window()
    {
        var shot = Path.Combine(_folder, "landscape.png");
        var (exit, output) = RunHost("--WindowWidth", "900", "--WindowHeight", "700", "--frames", "242", "--screenshot", shot, "--screenshot-frame", "240");
        Assert.True(exit == 0, $"host exited with {exit}:\n{output}");
        Assert.Contains("[GameEntry]", output);

        var banner = BannerColours();
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((900, 700), (image.Width, image.Height));
            // Rows across the banner are mostly its two checker colours (but where two rows of squares meet); nothing else
            // in the picture is.
            var rows = Enumerable.Range(0, image.Height)
                .Where(y => Enumerable.Range(0, image.Width).Count(x => banner.Any(b => Near(Raylib.GetImageColor(image, x, y), b))) > 200)
                .ToList();
            Assert.True(rows.Count > 0, "no banner in the picture");
            Assert.True(rows[0] > 0 && rows[^1] < image.Height - 1, $"the banner touches the window's edge: rows {rows[0]}..{rows[^1]}");
            // 192 canvas units at the scene's scale for 900 x 700 (0.499): the whole banner, not a cut-off strip.
            Assert.InRange(rows[^1] - rows[0] + 1, 90, 100);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The two most frequent colours of the Chinese banner sprite (the game's default language).</summary>
    private static Color[] BannerColours()
    {
        var sprite = Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "SamplePackage", "Source", "Assets", "ArtsHot", "Sprites", "banner_CN.png"));
        try
        {
            var counts = new Dictionary<(byte, byte, byte), int>();
            for (var y = 0; y < sprite.Height; y++)
                for (var x = 0; x < sprite.Width; x++)
                {
                    var c = Raylib.GetImageColor(sprite, x, y);
                    counts[(c.R, c.G, c.B)] = counts.GetValueOrDefault((c.R, c.G, c.B)) + 1;
                }
            return counts.OrderByDescending(kv => kv.Value).Take(2).Select(kv => new Color(kv.Key.Item1, kv.Key.Item2, kv.Key.Item3, (byte)255)).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(sprite);
        }
    }

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;

    private (int Exit, string Output) RunHost(params string[] args) =>
        HostProcess.RunWindow("Farrowgate.Host.dll", _folder, TimeSpan.FromSeconds(120), null, output.WriteLine,
            [.. args, "--PersistentDataPath", Path.Combine(_folder, "data")]);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
