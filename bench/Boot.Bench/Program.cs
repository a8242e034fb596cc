// --rounds N: the two programs interleaved round by round, one ratio per round; otherwise BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--rounds") return Boot.Bench.Rounds.Run(args);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
