/*
 * Measures time limits in simulated seconds: the PacedServer's Now is also the engine's real-time
 * clock, and it moves when a test advances it. A test writes its source files, calls Serve to
 * build and start the server, sets a pace for some file names and then starts the transfer. Run
 * does this for a whole update and returns the simulated time it took; other tests step a download
 * or a single fetch themselves. The elapsed time, the warnings about slowness and the request
 * counts tell which limit ended a transfer.
 */
using Kiln.Engine;
using YooAssetsSystem.Tests.Support;

namespace YooAssetsSystem.Tests.Patch;

/// <summary>
/// Slow peers, on a clock that the paced server moves: a bundle or a manifest that comes too slowly fails within
/// its bound, with a log line that says so, and one that keeps moving at a usable rate completes.
/// </summary>
public sealed class SlowPeerTests : AssetServiceTest
{
    /// <summary>
    /// Simulated seconds per step. It is also the precision of a measurement, so the expected
    /// ranges are widened by it.
    /// </summary>
    private const double Tick = 0.5;
    private PacedServer? _server;

    /// <summary>
    /// Source files must be written before this call, because the build happens here. The pace has
    /// to be set after it and before the transfer starts.
    /// </summary>
    private PacedServer Serve()
    {
        Site.Build("1.0.0");
        _server = new PacedServer(Path.Combine(Site.Output, "remote"));
        GameTime.SetRealtimeClock(() => _server.Now);
        return _server;
    }

    private double Run(PacedServer server)
    {
        var start = server.Now;
        RunPatch(HostConfig(server.BaseUrl));
        // Worked through for one retry: after the first give-up there is 1 warning and 1 paced
        // body, so the clock stops; once the retry's body starts there are 2 bodies, and time
        // moves again.
        StepUntil(() =>
        {
            // From a give-up to its retry's body the clock stands still, however long the new connection takes.
            if (TooSlow.Count() < server.PacedBodies) server.TryAdvance(Tick);
            // Stops at the first failure report, so a test that expects the second one has to step
            // on by itself.
            return Recorder.Done || Recorder.Failures > 0;
        }, "the update");
        return server.Now - start;
    }

    /// <summary>
    /// Evaluated anew at each use, so the count follows the log while the update runs.
    /// </summary>
    private IEnumerable<string> TooSlow => Logs.Texts(LogLevel.Warning).Where(l => l.Contains("was too slow"));

    /// <summary>
    /// The figures follow from the rates. 200 000 bytes at 8 KiB/s take 24.4 s, and with the 30 s
    /// on top the deadline is 54.4 s, which the log shows as 54. At 1 KiB/s a 15 s window holds 15
    /// 360 bytes, well over the floor. 2 MiB at 64 KiB/s take 32 s.
    /// </summary>
    [Theory]
    // One byte every 20 s after the first half: each attempt ends once a window passes under the floor.
    [InlineData("trickle", 200_000, "bytes in the last 15 s, under the floor of 4096 bytes", 15.0)]
    // 1 KiB/s clears the floor but not the deadline of 30 s + 200 000 B at 8 KiB/s.
    [InlineData("1 KiB/s", 200_000, "not finished within its deadline of 54 s", 54.4)]
    [InlineData("64 KiB/s", 2 << 20, null, 0.0)]
    public void A_bundle_that_comes_too_slowly_fails_within_its_bound_and_a_slow_steady_one_completes(string pace, int size, string? why, double boundPerAttempt)
    {
        var blob = new byte[size];
        // A fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(blob);
        Site.Write("Assets/ArtsHot/Data/blob.bytes", blob);
        var server = Serve();
        // A pace maps the seconds since the body began and its full length to the bytes released
        // so far. The trickle hands out half at once and then one byte per 20 s.
        server.Pace(".bundle", pace switch
        {
            "trickle" => (t, n) => n / 2 + (long)(t / 20),
            "1 KiB/s" => (t, _) => (long)(1024 * t),
            _ => (t, _) => (long)(64 * 1024 * t),
        });

        var elapsed = Run(server);

        const int attempts = 4;
        if (why is null)
        {
            Assert.True(Recorder.Done, string.Join("\n", Recorder.Lines));
            Assert.InRange(elapsed, 32 - Tick, 33);
            Assert.Empty(TooSlow);
            Assert.Equal(1, server.Requests(".bundle"));
            return;
        }
        // Run returned at the first report; the second one arrives when the downloader itself
        // ends.
        StepUntil(() => Recorder.Failures >= 2, what: "the downloader's end");
        Assert.Equal(["failed DownloadFilesNode失败, 停止更新", "failed DownloadFilesNode失败, 停止更新"], Recorder.Lines.Where(l => l.StartsWith("failed")));
        Assert.Equal(attempts, server.Requests(".bundle"));
        Assert.Equal(attempts, TooSlow.Count());
        Assert.All(TooSlow, l => Assert.Contains(why, l));
        Assert.Contains(Logs.Texts(LogLevel.Error), l => l.Contains(" 下载失败, error: The download of ") && l.Contains(why));
        // The watch looks once a frame and a retry connects anew, so an attempt may end a few ticks past its bound.
        Assert.InRange(elapsed, attempts * boundPerAttempt, attempts * (boundPerAttempt + 4 * Tick));
    }

    [Theory]
    [InlineData(40, true)]
    [InlineData(70, false)]
    public void A_manifest_that_arrives_steadily_has_the_sixty_seconds_of_the_manifest_update(int seconds, bool accepted)
    {
        // Many small files make the manifest long enough to stay above the rate floor even when
        // spread over 70 s.
        for (var i = 0; i < 150; i++) Site.Write($"Assets/ArtsHot/TextAssets/t{i:000}.txt", "text " + i);
        var server = Serve();
        var manifest = new FileInfo(Path.Combine(Site.Output, "remote", "DefaultPackage_1.0.0.manifest.json")).Length;
        // Guards the premise: the bytes of a 15 s window must exceed 4096, which at 70 s takes a
        // manifest of about 19 KB. A shorter one could fail for its rate and not for the timeout
        // under test.
        Assert.True(manifest * 15 / seconds > 4096, $"a manifest of {manifest} bytes would be under the rate floor");
        server.Pace(".manifest.json", (t, n) => (long)(n * t / seconds));

        var elapsed = Run(server);

        if (accepted)
        {
            Assert.True(Recorder.Done, string.Join("\n", Recorder.Lines));
            Assert.InRange(elapsed, seconds - Tick, seconds + Tick);
            return;
        }
        Assert.Equal("failed UpdateManifestNode失败, 停止更新", Recorder.Lines[^1]);
        Assert.Contains("The request for DefaultPackage_1.0.0.manifest.json timed out after 60 s.", Logs.Texts(LogLevel.Error));
        Assert.InRange(elapsed, 60, 60 + 2 * Tick);
        // No slowness warning, so the request's own timeout ended it and not the rate check.
        Assert.Empty(TooSlow);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_small_manifest_under_the_rate_floor_keeps_its_sixty_seconds_and_a_stalled_one_fails_within_the_window(bool stalls)
    {
        for (var i = 0; i < 45; i++) Site.Write($"Assets/ArtsHot/TextAssets/t{i:000}.txt", "text " + i);
        var server = Serve();
        var manifest = new FileInfo(Path.Combine(Site.Output, "remote", "DefaultPackage_1.0.0.manifest.json")).Length;
        // The opposite premise: below about 10.9 KB, a steady 40 s transfer stays under 4096 bytes
        // per window. Its success therefore shows that the floor does not apply to it as it
        // stands.
        Assert.True(manifest * 15 / 40 < 4096, $"a manifest of {manifest} bytes over 40 s would clear the rate floor anyway");
        // A stalled body delivers half at once and then nothing more, while the steady one grows
        // evenly until it is complete at 40 s.
        server.Pace(".manifest.json", stalls ? (_, n) => n / 2 : (t, n) => (long)(n * t / 40));

        var elapsed = Run(server);

        if (!stalls)
        {
            Assert.True(Recorder.Done, string.Join("\n", Recorder.Lines));
            Assert.InRange(elapsed, 40 - Tick, 40 + Tick);
            Assert.Empty(TooSlow);
            return;
        }
        Assert.Equal("failed UpdateManifestNode失败, 停止更新", Recorder.Lines[^1]);
        Assert.Contains(" bytes in the last 15 s, under the ", Assert.Single(TooSlow));
        Assert.InRange(elapsed, 15, 15 + 3 * Tick);
    }

    [Fact]
    public void Ending_the_run_during_a_download_removes_its_temporary_file_at_once()
    {
        var blob = new byte[200_000];
        new Random(7).NextBytes(blob);
        Site.Write("Assets/ArtsHot/Data/blob.bytes", blob);
        var server = Serve();
        // The body stops at half and the clock is not advanced here, so the download can neither
        // finish nor time out before the shutdown.
        server.Pace(".bundle", (_, n) => n / 2);
        var temp = Path.Combine(Site.CacheRoot, "tmp");
        RunPatch(HostConfig(server.BaseUrl));
        // Waits for half of the blob's size to be read and for a .part file to exist; without that
        // file the final check would pass for nothing.
        StepUntil(() => server.Client.BytesRead >= 100_000 && Directory.Exists(temp) && Directory.GetFiles(temp, "*.part").Length > 0,
            "a download under way");

        // The engine's shutdown, as the window's close and the host's end call it.
        Host.Dispose();

        // No frame is stepped after Dispose, so the removal must have happened within that call.
        Assert.Empty(Directory.GetFiles(temp));
    }

    [Theory]
    [InlineData(40, true)]
    [InlineData(70, false)]
    public void A_whole_file_fetch_that_arrives_steadily_has_its_sixty_seconds_on_the_real_time_clock(int seconds, bool accepted)
    {
        var blob = new byte[400_000];
        new Random(7).NextBytes(blob);
        Site.Write("Assets/ArtsHot/Data/blob.bytes", blob);
        var server = Serve();
        // The largest bundle is the one that holds the blob.
        var file = Directory.GetFiles(Path.Combine(Site.Output, "remote"), "*.bundle").OrderByDescending(f => new FileInfo(f).Length).First();
        server.Pace(".bundle", (t, n) => (long)(n * t / seconds));
        var start = server.Now;

        // Fetches without the update flow, so there are no retries and the clock can advance on
        // every step.
        using var fetch = Kiln.Packages.WebFile.Fetch(server.BaseUrl + "/" + Path.GetFileName(file));
        StepUntil(() =>
        {
            server.TryAdvance(Tick);
            return fetch.IsDone;
        }, "the fetch");

        var elapsed = server.Now - start;
        if (accepted)
        {
            Assert.True(fetch.IsDownloadComplete, fetch.Error);
            Assert.Equal(File.ReadAllBytes(file), fetch.Bytes);
            Assert.InRange(elapsed, seconds - Tick, seconds + Tick);
            return;
        }
        Assert.False(fetch.IsDownloadComplete);
        // At 70 s the body still brings about 85 000 bytes per window, far above the floor, so the
        // deadline alone can end it. The bundle formula would allow 78.8 s for this size; a
        // whole-file fetch has a flat 60.
        Assert.Contains("was too slow: not finished within its deadline of 60 s", fetch.Error);
        Assert.InRange(elapsed, 60, 60 + 2 * Tick);
    }

    public override void Dispose()
    {
        // Null when a test ended before Serve was called.
        _server?.Dispose();
        base.Dispose();
    }
}
