// K-d tree nearest-element queries over 10,000 points against a full scan of the same points, in both
// modes. Each operation answers one query from a fixed list; the tree's queue is grown before
// measuring, so its search should show no allocation.
using BenchmarkDotNet.Attributes;
using MixCrew.Engine;
using MixCrew.Game.Kit;

namespace MixCrew.Bench;

[MemoryDiagnoser]
[MedianColumn]
public class KdTreeBenchmarks
{
    const int Points = 10_000;
    const int Queries = 1024;

    HeadlessHost host = null!;
    KdTree<Transform> tree = null!;
    Transform[] items = null!;
    Vector3[] queries = null!;
    int next;

    [Params(false, true)]
    public bool Just2D;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var rng = new System.Random(42);
        items = new Transform[Points];
        for (var i = 0; i < Points; i++)
        {
            var t = new GameObject("P" + i).transform;
            t.position = new Vector3(Coord(rng), Coord(rng), Coord(rng));
            items[i] = t;
        }
        tree = new KdTree<Transform>(Just2D);
        tree.AddAll(items);
        queries = new Vector3[Queries];
        for (var i = 0; i < Queries; i++) queries[i] = new Vector3(Coord(rng), Coord(rng), Coord(rng));
        tree.FindClosest(queries[0]);
    }

    static float Coord(System.Random rng) => (float)(rng.NextDouble() * 200 - 100);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    Vector3 NextQuery() => queries[next++ & (Queries - 1)];

    [Benchmark(Baseline = true)]
    public Transform? BruteForce()
    {
        var q = NextQuery();
        Transform? best = null;
        var bestD = float.MaxValue;
        var items = this.items;
        for (var i = 0; i < items.Length; i++)
        {
            var p = items[i].position;
            float dx = q.x - p.x, dy = Just2D ? 0 : q.y - p.y, dz = q.z - p.z;
            var d = dx * dx + dy * dy + dz * dz;
            if (d < bestD) { bestD = d; best = items[i]; }
        }
        return best;
    }

    [Benchmark]
    public Transform? FindClosest() => tree.FindClosest(NextQuery());
}
