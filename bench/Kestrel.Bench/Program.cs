using BenchmarkDotNet.Running;
using Kestrel.Bench.Ratios;

// `ratios` prints every hot path against its floor, measured in the same run:
//   dotnet run -c Release --project bench/Kestrel.Bench -- ratios
// Anything else runs the benchmarks it names (all when none): dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*'
if (args.Length > 0 && args[0] == "ratios") return RatioCommand.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
