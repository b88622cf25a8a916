// Benchmarks: `dotnet run -c Release --project bench -- --filter '*'` (or a class name pattern).
// `onsets` instead measures the loop onset error of both ways of waiting and prints one JSON line each.
// `python3 bench/table.py` runs everything, one process per class, and prints one table.
using System.Text.Json;
using BenchmarkDotNet.Running;
using MixCrew.Bench;

if (args.Length > 0 && args[0] == "onsets")
{
    foreach (var jittered in new[] { true, false })
        foreach (var quantised in new[] { false, true })
            Console.WriteLine(JsonSerializer.Serialize(OnsetSession.Run(quantised, jittered)));
    Console.WriteLine(JsonSerializer.Serialize(OnsetSession.RunStage()));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
