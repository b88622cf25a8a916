// RenderListBenchmarks: what a window's frame of a full stage costs the engine before any pixel is
// drawn: building the render list (every sprite at its drawn pose, fills, text from the layout
// cache, clips) of the stage StageBenchmarks runs. The memory column should show nothing.
//   dotnet run -c Release --project bench -- --filter '*RenderList*'
using BenchmarkDotNet.Attributes;
using MixCrew.Engine;

namespace MixCrew.Bench;

[MemoryDiagnoser]
[MedianColumn]
public class RenderListBenchmarks
{
    sealed class CharWidth : ITextMeasure
    {
        public float Measure(string text, float px, bool bold) => text.Length * px * 0.5f;
    }

    StageRig rig = null!;
    RenderList list = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = StageRig.Start();
        list = new RenderList(new CharWidth());
        for (var i = 0; i < 120; i++) { rig.Host.StepFrames(1); list.Build(); } // layouts cached, buffers grown
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark(Description = "Render list of a full stage")]
    public int Build()
    {
        list.Build();
        return list.Items.Length;
    }
}
