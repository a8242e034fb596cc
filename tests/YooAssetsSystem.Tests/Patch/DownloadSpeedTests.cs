using Kiln.Engine;
using YooAssetsSystem.Tests.Support;

namespace YooAssetsSystem.Tests.Patch;

/// <summary>The speed report of the download node, on an injected real-time clock.</summary>
public sealed class DownloadSpeedTests : AssetServiceTest
{
    private readonly List<(double At, float Kb)> _speeds = new();
    private readonly List<long> _finished = new();

    private void RunWithClock(Func<double> clock)
    {
        // Incompressible content, so each bundle really is a quarter of a megabyte on the wire.
        var random = new Random(16);
        for (var i = 0; i < 16; i++)
        {
            var blob = new byte[256 * 1024 + i];
            random.NextBytes(blob);
            Site.Write($"Assets/ArtsHot/Data/f{i:00}/blob.bytes", blob);
        }
        Site.Build("1.0.0");
        Site.Serve();
        // A slow link, so the bytes keep arriving over many frames however busy the machine is.
        Site.Faults.Add(".bundle", Kiln.Testing.FaultKind.Slow);
        // The clock runs only during the download, so the version and manifest time-outs never see it; it is the
        // test's own, so the rate floor and deadlines, which count it too, are off.
        Kiln.Packages.PackageRegistry.Settings.TransferLimits = new() { FloorBytes = 0, DeadlineBaseSeconds = double.PositiveInfinity };
        GameTime.SetRealtimeClock(() => Recorder.Lines.Contains("state 正在下载资源...") ? clock() : 0);
        var patch = Recorder.Event();
        patch.DownloadSpeedEvent += kb => _speeds.Add((GameTime.RealtimeSinceStartup, kb));
        patch.DownloadProgressEvent += (_, _, _, bytes) => _finished.Add(bytes);
        var config = HostConfig();
        config.multiMaxNumber = 1;
        Service.DownloadPackage(Package, config, patch).GetAwaiter().GetResult();
        StepUntil(() => Recorder.Done || Recorder.Failures > 0, what: "the download");
        Assert.True(Recorder.Done, string.Join("\n", Recorder.Lines));
    }

    [Fact]
    public void A_clock_that_stands_still_gives_one_report_covering_the_first_progress()
    {
        RunWithClock(() => 100.0);
        var (_, kb) = Assert.Single(_speeds);
        Assert.Equal(_finished[0] / 1024f, kb);
        // The speed comes with the first progress report, before it.
        Assert.Equal("speed", Recorder.Lines.First(l => l == "speed" || l.StartsWith("progress")));
    }

    [Fact]
    public void Windows_are_at_least_a_second_long_and_add_up_to_the_bytes_reported_so_far()
    {
        RunWithClock(() => 10 + GameTime.FrameCount * 0.4);
        Assert.True(_speeds.Count >= 2, $"only {_speeds.Count} speed reports");
        for (var i = 1; i < _speeds.Count; i++) Assert.True(_speeds[i].At - _speeds[i - 1].At >= 1.0 - 1e-6);
        Assert.All(_speeds, s => Assert.True(s.Kb >= 0));
        var covered = _speeds.Sum(s => (double)s.Kb) * 1024;
        Assert.InRange(covered, 0, _finished[^1] + 0.5);
        Assert.Contains(_finished, f => Math.Abs(f - covered) < 1);
    }
}
