using BenchmarkDotNet.Running;

// Micro-benchmarks of engine pieces: `dotnet run -c Release --project bench/Quarnis.Bench -- --filter '*'`.
// A whole race run again and again: `dotnet run -c Release --project bench/Quarnis.Bench -- race harbour-loop 5`.
// Frames of steady racing that allocate: `dotnet run -c Release --project bench/Quarnis.Bench -- alloc harbour-loop`.
// The riders' IK for eight bikes, per frame: `... -- ik [frames]`.
// Every racer's position every frame, to diff two runs of one race: `... -- positions 1 2 > run1.txt`.
if (args.Length > 0 && args[0] == "race") Quarnis.Bench.RaceRepeat.Run(args);
else if (args.Length > 0 && args[0] == "alloc") Quarnis.Bench.AllocProbe.Run(args);
else if (args.Length > 0 && args[0] == "ik") Quarnis.Bench.RiderIKBench.Run(args);
else if (args.Length > 0 && args[0] == "positions") Quarnis.Bench.PositionTrace.Run(args);
else BenchmarkSwitcher.FromAssembly(typeof(Quarnis.Bench.TickBenchmarks).Assembly).Run(args);
