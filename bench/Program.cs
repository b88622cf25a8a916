// Benchmarks: `dotnet run -c Release --project bench -- --filter '*'` (or a class name pattern).
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
