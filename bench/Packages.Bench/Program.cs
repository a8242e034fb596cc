BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Packages.Bench.DownloadBenchmark).Assembly).Run(args);
