// FrameBenchmarks: one headless frame of a busy world: 200 behaviours with an Update, 50 tasks looping
// over timed waits and frame yields, 50 endless yoyo tweens. The memory column shows what a steady
// frame allocates (it should be nothing).
//   dotnet run -c Release --project bench -- --filter '*Frame*'
using System.Collections;
using BenchmarkDotNet.Attributes;
using MixCrew.Engine;

namespace MixCrew.Bench;

[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    public const int Behaviours = 200, Tasks = 50, Tweens = 50;

    HeadlessHost host = null!;

    sealed class Spinner : MonoBehaviour
    {
        float angle;
        public override void Update()
        {
            angle += Time.deltaTime * 90f;
            transform.localEulerAngles = new Vector3(0, 0, angle);
            if (Input.GetMouseButtonDown(0)) angle = 0;
        }
    }

    sealed class Looper : MonoBehaviour
    {
        public WaitForSeconds wait = null!;
        public override void Awake() => StartCoroutine(Loop());

        IEnumerator Loop()
        {
            while (true)
            {
                yield return wait;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, FixedFps = 60 });
        host.RegisterScene("Busy", () =>
        {
            for (var i = 0; i < Behaviours; i++) new GameObject("spinner" + i).AddComponent<Spinner>();
            var waits = new[] { new WaitForSeconds(0.1f), new WaitForSeconds(0.25f), new WaitForSeconds(0.37f) };
            for (var i = 0; i < Tasks; i++) new GameObject("looper" + i).AddComponent<Looper>().wait = waits[i % waits.Length];
            for (var i = 0; i < Tweens; i++) new GameObject("pulse" + i).transform.DOScale(1.05f, 1f).SetLoops(-1, LoopType.Yoyo);
        });
        host.Start("Busy");
        host.StepFrames(120); // past every first step and list growth
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Frame (200 behaviours, 50 tasks, 50 tweens)")]
    public void Frame() => host.StepFrames(1);
}
