/*
 * Sends SIGINT or SIGTERM to a running host and checks that it stops in order, with exit code 5
 * and a closing line that names the signal. One test stops a headless run in the middle of a
 * download from a stalling server, the other a windowed run after the game code has started. Both
 * wait for that moment before they signal, and both boot again on the same data folder to show
 * that the stopped run left it usable.
 */
using Farrowgate.Host;
using Kiln.Engine;
using Kiln.Testing;
using Xunit.Abstractions;

namespace Scripts.Runtime.Tests.Boot;

/// <summary>
/// Ctrl-C and SIGTERM end a run as the window's close button does: the frame finishes, the run's closing line is
/// written, its temporary download files are gone, the exit code is the documented one, and the next run is healthy.
/// </summary>
public sealed class HostStopTests(ITestOutputHelper output) : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;
    /// <summary>
    /// Bounds the wait for the download to begin and for the host to end after the signal. It is
    /// separate from HostChild.Timeout, which covers a whole boot.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("host-stop-").FullName;

    [SkippableTheory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public void A_signal_during_a_download_ends_the_run_with_exit_5_leaves_no_temporary_file_and_the_next_run_boots(int signal, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are sent the Linux way");
        // A child process inherits ignored signals from its parent, so the host would not react
        // and the test would fail for a reason outside it.
        Skip.If(ChildProcess.IgnoredHere(signal), $"this test process ignores {name}, and so would the host it starts");
        // The boot scene the host ships, whatever folder an earlier test left the app's resources in.
        App.ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        var build = SamplePackage.EnsureBuilt(Path.Combine(_folder, "server"), BootScene.RemoteFolder());
        var key = Path.Combine(_folder, "manifest-public-key.pem");
        // The host is given the public key of this very build, so that it accepts what the server
        // offers.
        File.WriteAllText(key, build.PublicKeyPem);
        using var server = new StallingSiteServer(build.SiteRoot);
        var data = Path.Combine(_folder, "data");
        string[] args = ["--headless", "--PersistentDataPath", data, "--ResourceHost", server.BaseUrl, "--ManifestPublicKey", key];

        using (var host = HostProcess.StartBuilt(HostChild.Dll, _folder, window: false, null, args))
        {
            // The signal may go out only once the server holds a download back; sent earlier, it
            // would stop the boot before there was any temporary file to clean up.
            Assert.True(server.Stalled.Wait(Wait), "no download began:\n" + host.Output);
            host.Signal(signal);
            var run = host.WaitForExit(Wait);
            HostChild.AssertExit(HostExit.Stopped, run);
            Assert.Contains($"{name} received: the run ends as the window's close button ends it", run.Output);
            Assert.Matches($@"Exit code 5: Headless boot stopped by {name} after \d+ frames\n$", run.Output);
        }
        Assert.Matches($"Exit code 5: Headless boot stopped by {name}", File.ReadAllLines(Path.Combine(data, "logs", "host.log"))[^1]);
        Assert.Empty(Directory.GetFiles(data, "*.part", SearchOption.AllDirectories));

        // The same server, arguments and data folder serve the second run. Only the stall is
        // lifted, so a failure there would come from what the stopped run left behind.
        server.Stalling = false;
        var next = HostChild.Run(_folder, null, args);
        HostChild.AssertExit(HostExit.Completed, next);
        Assert.Contains("Headless boot completed", next.Output);
    }

    [SkippableTheory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public void A_signal_in_the_running_game_closes_the_window_as_the_close_button_does_with_exit_5(int signal, string name)
    {
        Skip.If(VirtualDisplay.SkipReason is not null, VirtualDisplay.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "the signals are sent the Linux way");
        Skip.If(ChildProcess.IgnoredHere(signal), $"this test process ignores {name}, and so would the host it starts");
        var data = Path.Combine(_folder, "data");
        const string started = "[GameEntry] 游戏代码已启动";
        using (var host = HostProcess.StartWindow(HostChild.Dll, _folder, null, output.WriteLine, started, HostChild.Timeout, "--PersistentDataPath", data))
        {
            // Checked before the signal is sent: a host that is still booting, or has already
            // ended, would not test a stop in the running game.
            Assert.True(host.Output.Contains(started, StringComparison.Ordinal), "the game did not start:\n" + host.Output);
            host.Signal(signal);
            var run = host.WaitForExit(Wait);
            HostChild.AssertExit(HostExit.Stopped, run);
            Assert.Matches($@"Exit code 5: stopped by {name} after \d+ frames\n$", run.Output);
        }
        // This run is headless and names no resource host, so it needs no display and checks the
        // data folder that the window run left.
        var next = HostChild.Run(_folder, null, "--headless", "--PersistentDataPath", data);
        HostChild.AssertExit(HostExit.Completed, next);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
