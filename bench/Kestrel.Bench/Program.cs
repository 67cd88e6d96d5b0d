using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line (all when none): dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
