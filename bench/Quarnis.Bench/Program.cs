using BenchmarkDotNet.Running;

// Micro-benchmarks of engine pieces: `dotnet run -c Release --project bench/Quarnis.Bench -- --filter '*'`.
BenchmarkSwitcher.FromAssembly(typeof(Quarnis.Bench.TickBenchmarks).Assembly).Run(args);
