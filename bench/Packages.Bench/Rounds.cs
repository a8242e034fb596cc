using System.Diagnostics;

namespace Packages.Bench;

/// <summary>
/// The downloader and curl measured round by round against the same nginx, so that whatever else the machine
/// does weighs on both alike: each round runs both, in alternating order, and yields one ratio.
/// Warm rounds reuse this process; cold rounds start a fresh process for the downloader, as a game's first
/// download does (runtime start, JIT and the package layer's first use included), against a fresh curl process.
/// </summary>
public static class Rounds
{
    public static int Run(string[] args)
    {
        var cold = args[0] == "--cold";
        var count = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 10;
        var root = Directory.CreateTempSubdirectory("kiln-bench-rounds-").FullName;
        try
        {
            using var site = BenchSite.Start(root);
            using var client = new PackageClient(site.BaseUrl, site.Build.PublicKeyPem);
            var key = Path.Combine(root, "public.pem");
            File.WriteAllText(key, site.Build.PublicKeyPem);
            var phases = new List<double[]>();
            Action downloader = cold ? () => phases.Add(RunChild(site.BaseUrl, key, root)) : client.Download;
            // Emptied before the round, outside its time, as curl's output folder is: the child starts from an empty cache.
            var coldData = Path.Combine(root, "cold");
            Action prepare = cold ? () => { if (Directory.Exists(coldData)) Directory.Delete(coldData, true); } : () => client.Reset(root);
            // One untimed round of each, so the first timed round measures the same work as the rest.
            site.ResetCurlOutput(); site.RunCurl();
            prepare(); downloader();
            var ratios = new List<double>();
            phases.Clear();
            Console.WriteLine(cold ? "round  curl (fresh process)  downloader (fresh process)  ratio   to main  open+switch  download" : "round  curl  downloader  ratio");
            for (var round = 1; round <= count; round++)
            {
                double curlMs = 0, ownMs = 0;
                void Curl() { site.ResetCurlOutput(); curlMs = Time(site.RunCurl); }
                void Own() { prepare(); ownMs = Time(downloader); }
                if (round % 2 == 1) { Curl(); Own(); } else { Own(); Curl(); }
                ratios.Add(ownMs / curlMs);
                var split = cold ? $"  {phases[^1][0],8:F1} ms  {phases[^1][1],8:F1} ms  {phases[^1][2],8:F1} ms" : "";
                Console.WriteLine($"{round,5}  {curlMs,8:F1} ms  {ownMs,8:F1} ms  {ownMs / curlMs,6:F2}{split}");
            }
            ratios.Sort();
            Console.WriteLine($"ratio downloader/curl over {count} rounds: median {ratios[ratios.Count / 2]:F2}, range {ratios[0]:F2} to {ratios[^1]:F2}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Child side of a cold round: one download from an empty cache in this fresh process. Its one line of output
    /// splits the process's time: from its start to this code, the package opened with the manifest switched in,
    /// the download.
    /// </summary>
    public static int Child(string[] args)
    {
        // From the parent's launch, on the clock both processes share: cheaper than asking the system for this
        // process's start, which would charge the downloader for the time zone's first use.
        var sinceStart = Stopwatch.GetElapsedTime(long.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture));
        var watch = Stopwatch.StartNew();
        // As the game's host does at its start.
        Kiln.Packages.PackageRegistry.BeginFirstUse();
        using var client = new PackageClient(args[1], File.ReadAllText(args[2]));
        client.Reset(args[3]);
        var opened = watch.Elapsed;
        client.Download();
        Console.WriteLine(FormattableString.Invariant($"{sinceStart.TotalMilliseconds:F1} {opened.TotalMilliseconds:F1} {(watch.Elapsed - opened).TotalMilliseconds:F1}"));
        return 0;
    }

    /// <summary>Runs one cold download; its phases in milliseconds, as the child reports them.</summary>
    private static double[] RunChild(string baseUrl, string key, string root)
    {
        // Started by its own launcher, as a game is, where one was built; else by the one that runs this process.
        var self = Environment.ProcessPath!;
        var entry = typeof(Rounds).Assembly.Location;
        var launcher = Path.ChangeExtension(entry, OperatingSystem.IsWindows() ? ".exe" : null);
        var info = File.Exists(launcher) ? new ProcessStartInfo(launcher)
            : self.EndsWith("dotnet", StringComparison.Ordinal) ? new ProcessStartInfo(self, [entry]) : new ProcessStartInfo(self);
        foreach (var arg in new[] { "--cold-child", baseUrl, key, Path.Combine(root, "cold") }) info.ArgumentList.Add(arg);
        info.ArgumentList.Add(Stopwatch.GetTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException("the downloader's process failed: " + error.Result);
        // The phases are the child's last line: a log line before them (a warning of the package layer) is not a figure.
        var phases = output.Result.TrimEnd().Split('\n')[^1];
        return phases.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }
}
