/*
 * Runs the host as a child process and judges it from outside, by exit code, log text and saved
 * screenshots. The windowed test boots twice: a short run captured at frame 2 and a longer one
 * captured at frame 240, each checked against the log order and then for real picture content. The
 * headless test checks the same start message without a window. Data and images stay under one
 * temporary folder, removed on disposal.
 */
using Kiln.Testing;
using Raylib_cs;
using Xunit.Abstractions;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>
/// The README's first command in a real window (under a virtual display when none is set) on a fresh data folder:
/// a screenshot during the update shows the loading screen, one after the boot shows the opened scenes.
/// </summary>
public sealed class WindowBootTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("boot-window-").FullName;

    [WindowFact]
    public void The_window_shows_the_loading_screen_during_the_update_and_the_scenes_after_it()
    {
        var data = Path.Combine(_folder, "data");
        var loading = Path.Combine(_folder, "loading.png");
        var (exit, log) = RunHost("--PersistentDataPath", data, "--screenshot", loading, "--screenshot-frame", "2", "--frames", "4");
        Assert.True(exit == 0, $"host exited with {exit}:\n{log}");
        // IndexOf gives -1 for missing text, so the second condition accepts a run of four frames
        // that ends before the update is done.
        Assert.True(log.IndexOf("Screenshot saved", StringComparison.Ordinal) < log.IndexOf("Root:: PatchDoneEvent", StringComparison.Ordinal)
            || !log.Contains("Root:: PatchDoneEvent"), log);
        AssertDrawn(loading);

        var scenes = Path.Combine(_folder, "scenes.png");
        (exit, log) = RunHost("--PersistentDataPath", Path.Combine(_folder, "data2"), "--screenshot", scenes, "--screenshot-frame", "240", "--frames", "242");
        Assert.True(exit == 0, $"host exited with {exit}:\n{log}");
        // The lower bound proves the start message is present; without it, a missing message at -1
        // would count as coming before the screenshot.
        Assert.True(log.IndexOf("[GameEntry] 游戏代码已启动", StringComparison.Ordinal) is >= 0 and var started
            && started < log.IndexOf("Screenshot saved", StringComparison.Ordinal), log);
        AssertDrawn(scenes);
    }

    private static void AssertDrawn(string file)
    {
        Assert.True(File.Exists(file), file);
        var image = Raylib.LoadImage(file);
        try
        {
            Assert.True(image.Height > image.Width, $"expected a portrait window, got {image.Width}x{image.Height}");
            var colours = new HashSet<(byte, byte, byte)>();
            // Every fourth pixel both ways is enough to tell a picture from a blank: 540 by 1168
            // gives 135 × 292 = 39,420 samples.
            for (var y = 0; y < image.Height; y += 4)
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count > 20, $"{file} looks blank ({colours.Count} colours)");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private (int Exit, string Output) RunHost(params string[] args) =>
        HostProcess.RunWindow("Farrowgate.Host.dll", _folder, TimeSpan.FromSeconds(120), null, output.WriteLine, args);

    [Fact]
    public void The_headless_boot_opens_the_scenes_and_exits_0()
    {
        var (exit, log) = HostProcess.Run("Farrowgate.Host.dll", _folder, window: false, TimeSpan.FromSeconds(120),
            "--headless", "--PersistentDataPath", Path.Combine(_folder, "headless"));
        Assert.True(exit == 0, $"host exited with {exit}:\n{log}");
        Assert.Contains("[GameEntry] 游戏代码已启动", log);
        Assert.Contains("Headless boot completed", log);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
