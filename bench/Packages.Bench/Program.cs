// --rounds N: warm rounds, downloader and curl interleaved; --cold N: the same with a fresh downloader process per
// round; otherwise BenchmarkDotNet's steady-state comparison.
return args.FirstOrDefault() switch
{
    "--rounds" or "--cold" => Packages.Bench.Rounds.Run(args),
    "--cold-child" => Packages.Bench.Rounds.Child(args),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Packages.Bench.DownloadBenchmark).Assembly).Run(args);
    return 0;
}
