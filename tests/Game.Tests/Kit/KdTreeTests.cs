// The k-d tree against a brute-force scan, its list operations, its search statistics and its
// rate-limited rebuilds.
using MixCrew.Engine;
using MixCrew.Game.Kit;
using Xunit;
using MixCrew.Tests;

namespace MixCrew.Game.Tests.Kit;

/// <summary>
/// Compares KdTree with a brute-force scan over the same Transforms, and pins its list operations,
/// search averages and rate-limited rebuilds. Cloud fills a list from a seeded generator, and
/// AssertMatchesBruteForce queries tree and scan with that list, which must be in the tree's
/// insertion order because ties go to the earlier element. ProbeTree exposes the root for checks of
/// shape, and RebuildProbe makes a rebuild visible through search results alone. Points are real
/// GameObjects, so each test opens a HeadlessHost before it makes any.
/// </summary>
[Collection(RunAlone.HeapCounters)]
public class KdTreeTests
{
    /// <summary>A tree that shows its root, for checks of the tree's shape.</summary>
    sealed class ProbeTree : KdTree<Transform>
    {
        public ProbeTree(bool just2D) : base(just2D) { }
        public KdNode? Root => _root;
    }

    /// <summary>
    /// Each call makes a new object, so two points at one position are still distinct elements that
    /// tests can tell apart by reference.
    /// </summary>
    static Transform Point(float x, float y, float z)
    {
        var t = new GameObject("P").transform;
        t.position = new Vector3(x, y, z);
        return t;
    }

    /// <summary>
    /// Squared distance, which orders elements just as the true distance does. Between (5, 0, 5)
    /// and (5, 100, 5) it is 0 in 2D mode, where y is left out, and 10000 otherwise.
    /// </summary>
    static float Dist(bool just2D, Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return just2D ? dx * dx + dz * dz : dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The nearest element by a full scan; on equal distances the earlier inserted one.</summary>
    static Transform? BruteForce(IReadOnlyList<Transform> items, Vector3 q, bool just2D)
    {
        Transform? best = null;
        var bestD = float.MaxValue;
        foreach (var t in items)
        {
            var d = Dist(just2D, q, t.position);
            // The strict comparison keeps the earlier of two equally near elements; with <= the
            // later one would win and the tie checks would fail.
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    static Vector3 RandomPoint(System.Random rng) =>
        new((float)(rng.NextDouble() * 200 - 100), (float)(rng.NextDouble() * 200 - 100), (float)(rng.NextDouble() * 200 - 100));

    /// <summary>A few thousand random points; every tenth repeats an earlier position (in 2D mode only its x and z,
    /// so it differs in y alone), to make exact ties.</summary>
    static List<Transform> Cloud(System.Random rng, int n, bool just2D)
    {
        var list = new List<Transform>(n);
        for (var i = 0; i < n; i++)
        {
            var p = RandomPoint(rng);
            // The first repeat comes at index 9, when the list already holds nine points to pick
            // from.
            if (i % 10 == 9)
            {
                var earlier = list[rng.Next(list.Count)].position;
                p = just2D ? new Vector3(earlier.x, p.y, earlier.z) : earlier;
            }
            list.Add(Point(p.x, p.y, p.z));
        }
        return list;
    }

    /// <summary>
    /// Needs a non-empty items list, in the tree's insertion order and with positions the tree has
    /// already taken in. Stale positions would make the two searches disagree for reasons other
    /// than the search itself.
    /// </summary>
    static void AssertMatchesBruteForce(KdTree<Transform> tree, IReadOnlyList<Transform> items, System.Random rng, bool just2D, int queries)
    {
        for (var i = 0; i < queries; i++)
        {
            // Half the queries fall exactly on an element, where duplicates tie at distance 0.
            var q = i % 2 == 0 ? items[rng.Next(items.Count)].position : RandomPoint(rng);
            var expected = BruteForce(items, q, just2D);
            var found = tree.FindClosest(q);
            // Compared by identity, because tied elements can share a position and only the
            // earlier inserted one is right.
            if (!ReferenceEquals(expected, found))
                Assert.Fail($"query {q}: tree found {found?.position} at {(found == null ? float.NaN : Dist(just2D, q, found.position))}, "
                    + $"scan found {expected!.position} at {Dist(just2D, q, expected.position)}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Finds_the_same_nearest_element_as_a_full_scan_before_and_after_moves(bool just2D)
    {
        using var host = new HeadlessHost();
        // Fixed seeds make a failing query repeatable, with a different cloud for each mode.
        var rng = new System.Random(just2D ? 11 : 7);
        var items = Cloud(rng, 3000, just2D);
        var tree = new KdTree<Transform>(just2D);
        tree.AddAll(items);
        Assert.Equal(3000, tree.Count);

        AssertMatchesBruteForce(tree, items, rng, just2D, 600);

        // Each coordinate shifts by up to 20 either way, enough to carry many elements across the
        // splits they were filed under and to pull the coinciding pairs apart.
        foreach (var t in items) t.position += new Vector3((float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 40 - 20);
        tree.UpdatePositions();

        // A rebuild must keep insertion order, since the tie rule checked next depends on it.
        Assert.Equal(items, tree.ToList());
        AssertMatchesBruteForce(tree, items, rng, just2D, 600);
    }

    [Fact]
    public void A_moved_element_can_be_missed_until_the_tree_is_rebuilt()
    {
        using var host = new HeadlessHost();
        var root = Point(0, 0, 0);
        var moving = Point(10, 0, 0);
        var tree = new KdTree<Transform>(false);
        tree.Add(root);
        tree.Add(moving);

        // Only the Transform changes here; the tree is not told. The query below stands 10 from
        // the root and 10 from the split at x = 0, so nothing correctly filed on the far side
        // could be nearer than the root.
        moving.position = new Vector3(-10, 0, 0);
        // The tree still files it right of the root, where a search from the left does not look.
        Assert.Same(root, tree.FindClosest(new Vector3(-10, 0, 0)));

        tree.UpdatePositions();
        Assert.Same(moving, tree.FindClosest(new Vector3(-10, 0, 0)));
    }

    /// <summary>
    /// Of 40 elements, 0 is the root, 17 lies inside the list and 39 is the last.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(39)]
    public void RemoveAt_keeps_insertion_order_and_the_search_right(int index)
    {
        using var host = new HeadlessHost();
        var rng = new System.Random(index + 3);
        var items = Cloud(rng, 40, just2D: false);
        var tree = new KdTree<Transform>(false);
        tree.AddAll(items);

        tree.RemoveAt(index);
        // The plain list undergoes the same removal and serves as the expected order for
        // enumeration, indexer and search.
        items.RemoveAt(index);

        Assert.Equal(items.Count, tree.Count);
        Assert.Equal(items, tree.ToList());
        for (var i = 0; i < items.Count; i++) Assert.Same(items[i], tree[i]);
        AssertMatchesBruteForce(tree, items, rng, false, 100);
    }

    /// <summary>
    /// Before the removal b lies left of a and c right of it. Afterwards b is the first element, so
    /// it becomes the root at level 0, and c is filed anew: its x of 5 is above -5, so it goes
    /// right, at level 1.
    /// </summary>
    [Fact]
    public void RemoveAt_0_makes_the_second_element_the_root()
    {
        using var host = new HeadlessHost();
        var a = Point(0, 0, 0);
        var b = Point(-5, 3, 1);
        var c = Point(5, -3, 1);
        var tree = new ProbeTree(false);
        tree.AddAll(new[] { a, b, c });

        tree.RemoveAt(0);

        Assert.Same(b, tree.Root!.component);
        Assert.Equal(0, tree.Root.level);
        Assert.Same(c, tree.Root.right!.component);
        Assert.Equal(1, tree.Root.right.level);
    }

    /// <summary>
    /// With three elements 3 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(100)]
    public void RemoveAt_outside_the_list_fails_and_leaves_the_tree_as_it_was(int index)
    {
        using var host = new HeadlessHost();
        var items = new[] { Point(0, 0, 0), Point(1, 0, 0), Point(-1, 0, 0) };
        var tree = new KdTree<Transform>(false);
        tree.AddAll(items);

        Assert.Throws<ArgumentOutOfRangeException>(() => tree.RemoveAt(index));

        Assert.Equal(3, tree.Count);
        Assert.Equal(items, tree.ToList());
        // From (-2, 0, 0) the third element is 1 away and the root 2, so finding it shows that the
        // links below the root survived the failed call.
        Assert.Same(items[2], tree.FindClosest(new Vector3(-2, 0, 0)));
    }

    [Fact]
    public void RemoveAll_drops_the_matching_elements_and_keeps_the_order_of_the_rest()
    {
        using var host = new HeadlessHost();
        var rng = new System.Random(5);
        var items = Cloud(rng, 200, just2D: true);
        var tree = new KdTree<Transform>(true);
        tree.AddAll(items);

        // The same predicate runs on tree and list, so the list gives both the expected members
        // and their order.
        tree.RemoveAll(t => t.position.x > 0);
        items.RemoveAll(t => t.position.x > 0);

        Assert.Equal(items, tree.ToList());
        AssertMatchesBruteForce(tree, items, rng, true, 100);
    }

    /// <summary>
    /// With two elements the valid keys are 0 and 1, so 2 equals Count and must fail.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Index_access_outside_the_list_fails(int key)
    {
        using var host = new HeadlessHost();
        var tree = new KdTree<Transform>(false);
        tree.Add(Point(0, 0, 0));
        tree.Add(Point(1, 0, 0));

        Assert.Throws<ArgumentOutOfRangeException>(() => tree[key]);
    }

    [Fact]
    public void An_empty_tree_finds_nothing_and_keeps_its_averages()
    {
        using var host = new HeadlessHost();
        var tree = new KdTree<Transform>(false);
        tree.Add(Point(1, 2, 3));
        tree.FindClosest(Vector3.zero);
        // Read before Clear, so the later comparison covers both the clearing and the empty
        // searches. An empty search counted as length 0 would pull 0.01 down to 0.0099.
        var length = tree.AverageSearchLength;
        tree.Clear();

        Assert.Null(tree.FindClosest(Vector3.zero));
        Assert.Empty(tree.FindClose(Vector3.zero));
        Assert.Empty(tree);
        Assert.Equal(length, tree.AverageSearchLength);
        Assert.Equal(0f, tree.AverageSearchDeep);
    }

    /// <summary>
    /// Each search sets the average to (old * 99 + visited) / 100. Visiting one element gives 0.01
    /// from 0, then 0.0199. The depth average stays 0 with only the root to visit.
    /// </summary>
    [Fact]
    public void One_element_search_moves_the_averages_by_one_hundredth()
    {
        using var host = new HeadlessHost();
        var only = Point(4, 4, 4);
        var tree = new KdTree<Transform>(false);
        tree.Add(only);

        Assert.Same(only, tree.FindClosest(new Vector3(-50, 0, 9)));
        Assert.Equal(0.01f, tree.AverageSearchLength);
        Assert.Equal(0f, tree.AverageSearchDeep);

        tree.FindClosest(Vector3.zero);
        // Written as the float expression rather than 0.0199, since the comparison is exact and
        // needs the same rounding.
        Assert.Equal((0.01f * 99f + 1f) / 100f, tree.AverageSearchLength);
    }

    [Fact]
    public void FindClose_lists_the_visited_elements_from_the_root_with_the_nearest_among_them()
    {
        using var host = new HeadlessHost();
        var rng = new System.Random(21);
        var items = Cloud(rng, 500, just2D: false);
        var tree = new KdTree<Transform>(false);
        tree.AddAll(items);
        var q = new Vector3(12, -30, 45);

        var visited = tree.FindClose(q).ToList();

        // The first inserted element is the root, where the search begins.
        Assert.Same(items[0], visited[0]);
        Assert.Contains(BruteForce(items, q, false)!, visited);
        Assert.Equal(visited.Count, visited.Distinct().Count());
        // The limit is 125 of 500 elements: loose for a search that skips far branches, but out of
        // reach for one that scans them all.
        Assert.True(visited.Count < items.Count / 4, $"the search visited {visited.Count} of {items.Count} elements");
        // The running average from 0 after one search is that search's length over 100.
        Assert.Equal(visited.Count / 100f, tree.AverageSearchLength, 5);
    }

    /// <summary>
    /// At the root the split is on x, so the 9s in y and z play no part. Which side equals go to
    /// matters to the search too: it must look where the insertion filed them.
    /// </summary>
    [Fact]
    public void An_equal_split_coordinate_goes_right()
    {
        using var host = new HeadlessHost();
        var root = Point(3, 0, 0);
        var same = Point(3, 9, 9);
        var tree = new ProbeTree(false);
        tree.Add(root);
        tree.Add(same);

        Assert.Null(tree.Root!.left);
        Assert.Same(same, tree.Root.right!.component);
    }

    /// <summary>
    /// From (5, 100, 5) the squared distance to beside is 0.25 in both modes. To below it is 0 in
    /// the plane but 10000 in space, so the answer flips with the mode.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Two_dimensional_mode_ignores_height(bool just2D, bool expectBelow)
    {
        using var host = new HeadlessHost();
        var below = Point(5, 0, 5);
        var beside = Point(5.5f, 100, 5);
        var tree = new KdTree<Transform>(just2D);
        tree.Add(below);
        tree.Add(beside);

        var found = tree.FindClosest(new Vector3(5, 100, 5));

        Assert.Same(expectBelow ? below : beside, found);
    }

    [Fact]
    public void Find_FindAll_and_CountAll_follow_insertion_order_and_FindAll_keeps_the_mode()
    {
        using var host = new HeadlessHost();
        var items = new[] { Point(1, 50, 0), Point(-1, 0, 0), Point(2, 0, 0), Point(3, -50, 0) };
        var tree = new KdTree<Transform>(true);
        tree.AddAll(items);

        // Both x = 2 and x = 3 match, and the one inserted first is returned.
        Assert.Same(items[2], tree.Find(t => t.position.x > 1));
        Assert.Null(tree.Find(t => t.position.x > 10));
        Assert.Equal(3, tree.CountAll(t => t.position.x > 0));

        var positive = tree.FindAll(t => t.position.x > 0);
        Assert.Equal(new[] { items[0], items[2], items[3] }, positive.ToList());
        // In the plane, (1, 50, 0) is nearer to (1.4, 0, 0) than (2, 0, 0) is.
        Assert.Same(items[0], positive.FindClosest(new Vector3(1.4f, 0, 0)));
    }

    /// <summary>
    /// The enumerator is taken while the tree is empty, yet it yields the element added afterwards,
    /// because nothing is read before the first MoveNext.
    /// </summary>
    [Fact]
    public void Enumeration_starts_when_first_advanced_and_cannot_be_reset()
    {
        using var host = new HeadlessHost();
        var tree = new KdTree<Transform>(false);
        using var e = tree.GetEnumerator();
        var first = Point(0, 0, 0);
        tree.Add(first);

        Assert.True(e.MoveNext());
        Assert.Same(first, e.Current);
        Assert.False(e.MoveNext());
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void The_search_allocates_nothing_once_its_queue_is_large_enough()
    {
        using var host = new HeadlessHost();
        var rng = new System.Random(1);
        var tree = new KdTree<Transform>(false);
        tree.AddAll(Cloud(rng, 2000, just2D: false));
        // Built into an array ahead of the measurement, so that neither LINQ nor the generator
        // runs between the two counter readings.
        var queries = Enumerable.Range(0, 500).Select(_ => RandomPoint(rng)).ToArray();
        // A warm-up search, so that what the tree allocates once and keeps is not counted.
        tree.FindClosest(queries[0]);

        // The counter covers this thread only, so work on other threads does not disturb it.
        // Nothing but the searches may stand between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var q in queries) tree.FindClosest(q);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    // Rate-limited rebuilds. The probe: an element moved across the root is found from its new side only
    // after a rebuild; moving it back and forth tells each rebuild apart.

    sealed class RebuildProbe
    {
        readonly Transform root = Point(0, 0, 0);
        readonly Transform moving = Point(10, 0, 0);
        public readonly KdTree<Transform> tree = new(false);
        /// <summary>
        /// The x at which the tree last filed the moving element. MoveAndUpdate keeps this true
        /// between calls, whether or not a rebuild ran.
        /// </summary>
        float side = 10;

        public RebuildProbe()
        {
            // Both points must outlive a scene change, since one test loads a scene and goes on
            // using the probe.
            DontDestroyOnLoadBoth();
            tree.Add(root);
            tree.Add(moving);
            // This unlimited rebuild must not start the interval: the tests expect the first
            // rate-limited call after it to rebuild at once.
            tree.UpdatePositions();
        }

        void DontDestroyOnLoadBoth()
        {
            EngineObject.DontDestroyOnLoad(root.gameObject);
            EngineObject.DontDestroyOnLoad(moving.gameObject);
        }

        /// <summary>Moves the element across the root, runs the rate-limited rebuild and tells whether it rebuilt.</summary>
        public bool MoveAndUpdate(float rate)
        {
            side = -side;
            moving.position = new Vector3(side, 0, 0);
            tree.UpdatePositions(rate);
            // The query stands on the element itself. If the tree still files it on the other side
            // the search returns the root, 10 away, so the element is found only after a rebuild.
            var rebuilt = ReferenceEquals(moving, tree.FindClosest(moving.position));
            if (!rebuilt)
            {
                // Put it back where the tree last filed it.
                side = -side;
                moving.position = new Vector3(side, 0, 0);
            }
            return rebuilt;
        }
    }

    /// <summary>
    /// A rate of 2 allows one rebuild per half second, which is 30 frames at 60 a second; reaching
    /// the interval exactly is enough. A refused call does not restart the wait: the one at frame
    /// 29 is turned down and the one at frame 30 still rebuilds.
    /// </summary>
    [Fact]
    public void Rate_limited_rebuilds_run_on_the_first_call_then_at_most_once_per_interval()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("S", () => { });
        host.Start("S");
        var probe = new RebuildProbe();

        Assert.True(probe.MoveAndUpdate(2), "first call at level time 0");
        Assert.False(probe.MoveAndUpdate(2), "same frame");
        host.StepFrames(29); // 0.483 s
        Assert.False(probe.MoveAndUpdate(2), "before half a second");
        host.StepFrames(1); // 0.5 s
        Assert.True(probe.MoveAndUpdate(2), "at half a second");
        host.StepFrames(10);
        Assert.False(probe.MoveAndUpdate(2), "0.17 s after the last");
        host.StepFrames(600);
        Assert.True(probe.MoveAndUpdate(2), "long after");
    }

    /// <summary>
    /// With rate 0 even the first call is refused, and waiting 10 seconds changes nothing.
    /// </summary>
    [Fact]
    public void A_zero_rate_never_rebuilds()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("S", () => { });
        host.Start("S");
        var probe = new RebuildProbe();

        Assert.False(probe.MoveAndUpdate(0));
        host.StepFrames(600);
        Assert.False(probe.MoveAndUpdate(0));
    }

    [Fact]
    public void Rate_limited_rebuilds_resume_at_once_when_a_new_scene_restarts_level_time()
    {
        using var host = new HeadlessHost();
        host.RegisterScene("S", () => { });
        host.Start("S");
        var probe = new RebuildProbe();
        host.StepFrames(600); // 10 s into the scene
        // Puts the last rebuild at level time 10. Compared naively with the restarted clock, it
        // would block rebuilds until 10.5 seconds into the new scene.
        Assert.True(probe.MoveAndUpdate(2));

        SceneManager.LoadSceneAsync("S");
        host.StepFrames(2);

        // Confirms that the scene change took effect within the two frames and the clock
        // restarted; otherwise the next check would prove nothing.
        Assert.True(Time.timeSinceLevelLoad < 0.1f);
        Assert.True(probe.MoveAndUpdate(2), "first call in the new scene");
        Assert.False(probe.MoveAndUpdate(2), "same frame");
    }
}
