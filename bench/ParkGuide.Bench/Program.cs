using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line (all by default), e.g.
//   dotnet run -c Release --project bench/ParkGuide.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(ParkGuide.Bench.FrameBenchmarks).Assembly).Run(args);
