using System.Diagnostics;
using System.Globalization;

namespace Boot.Bench;

/// <summary>
/// The host's boot and the trivial program's start measured round by round, so that whatever else the machine does
/// weighs on both alike: each round starts both, in alternating order, and yields one ratio. The data folder is the
/// benchmark's own, filled by an untimed boot first, as the benchmark's setup does.
/// </summary>
public static class Rounds
{
    public static int Run(string[] args)
    {
        var count = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 20;
        var bench = new BootBenchmark();
        bench.Setup();
        try
        {
            var trivial = BootBenchmark.Program("Boot.Bench.Trivial");
            var host = bench.HostCommand();
            // One untimed start of each more: the first timed round then measures the same work as the rest.
            BootBenchmark.Run(trivial);
            BootBenchmark.Run(host);
            var ratios = new List<double>();
            var trivialTimes = new List<double>();
            var hostTimes = new List<double>();
            Console.WriteLine("round  trivial  host  ratio");
            for (var round = 1; round <= count; round++)
            {
                double trivialMs = 0, hostMs = 0;
                void Trivial() => trivialMs = Time(() => BootBenchmark.Run(trivial));
                void Host() => hostMs = Time(() => BootBenchmark.Run(host));
                if (round % 2 == 1) { Trivial(); Host(); } else { Host(); Trivial(); }
                ratios.Add(hostMs / trivialMs);
                trivialTimes.Add(trivialMs);
                hostTimes.Add(hostMs);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{round,5}  {trivialMs,7:F1} ms  {hostMs,7:F1} ms  {ratios[^1],5:F2}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio host/trivial over {count} rounds: median {Median(ratios):F2}, range {ratios.Min():F2} to {ratios.Max():F2}; medians trivial {Median(trivialTimes):F1} ms, host {Median(hostTimes):F1} ms"));
            return 0;
        }
        finally { bench.Cleanup(); }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }
}
