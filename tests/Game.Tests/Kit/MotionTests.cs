// The curved flight, the ballistic loop, the throw formulas and helpers, and the countdown.
using MixCrew.Engine;
using MixCrew.Game.Kit;
using Xunit;

namespace MixCrew.Game.Tests.Kit;

/// <summary>
/// Checks the movement components frame by frame in a HeadlessHost, and the throw and enum helpers
/// by direct calls with worked values. Curved flights begin in StartFlight, which builds the scene,
/// steps one frame, calls SetTarget and returns a Flight that later notes the frame of the done
/// action. RecordingCurved keeps the point and ratio of each step, so tests can look at the path
/// afterwards. Parabol is sampled once per frame over two cycles, and CounterTime is driven by the
/// Update of CounterOwner.
/// </summary>
public class MotionTests
{
    /// <summary>Records each step of the flight as the base scales the model.</summary>
    sealed class RecordingCurved : Curved
    {
        public readonly List<(Vector3 point, float ratio)> steps = new();

        /// <summary>
        /// The base call must stay, because it scales the model and the first flight test checks
        /// that scale.
        /// </summary>
        public override void Progress(Vector3 target, float ratio)
        {
            steps.Add((target, ratio));
            base.Progress(target, ratio);
        }
    }

    sealed class Flight
    {
        /// <summary>
        /// Unit and target are filled in by the scene builder, which runs within host.Start, so
        /// they are set by the time StartFlight returns.
        /// </summary>
        public RecordingCurved unit = null!;
        public Transform target = null!;
        /// <summary>
        /// Stays null until the done action runs, which is how tests tell that a flight has not
        /// reported.
        /// </summary>
        public long? doneFrame;
    }

    static Flight StartFlight(HeadlessHost host, Vector3 from, Vector3 to)
    {
        var f = new Flight();
        host.RegisterScene("S", () =>
        {
            f.unit = new GameObject("Unit").AddComponent<RecordingCurved>();
            f.unit.model = new GameObject("Model", f.unit.transform).transform;
            // The curve runs on to 2 because the last ratio passes 1; a curve ending at 1 would
            // not give 1 + ratio there.
            f.unit.curve = AnimationCurve.Linear(0, 1, 2, 3); // scale 1 + ratio
            f.target = new GameObject("Target").transform;
            f.target.position = to;
        });
        host.Start("S");
        // One frame passes before SetTarget, so the new objects have been through a frame when the
        // flight begins.
        host.StepFrames(1);
        f.unit.SetTarget(from, f.target, () => f.doneFrame = host.Frame);
        return f;
    }

    /// <summary>
    /// The first step runs inside SetTarget and the ratio grows by 0.02 a step. The ratio is one
    /// increment ahead of the point: step 1 carries 0.02 at the start of the path, and step 51
    /// stands on the target with about 1.02. Done follows one frame later, at startFrame + 51.
    /// </summary>
    [Fact]
    public void The_flight_ends_on_the_target_and_reports_done_on_its_52nd_frame()
    {
        using var host = new HeadlessHost();
        var f = StartFlight(host, new Vector3(-4, 0, 0), new Vector3(6, 0, 0));
        var startFrame = host.Frame; // the frame of SetTarget counts as the first

        host.StepFrames(49);
        Assert.Null(f.doneFrame);
        host.StepFrames(5);

        Assert.Equal(startFrame + 51, f.doneFrame);
        Assert.Equal(51, f.unit.steps.Count);
        Assert.Equal(0.02f, f.unit.steps[0].ratio);
        Assert.True(f.unit.steps[^1].ratio > 1f);
        Assert.True((f.unit.transform.position - new Vector3(6, 0, 0)).magnitude < 1e-3f, $"ended at {f.unit.transform.position}");
        var s = 1 + f.unit.steps[^1].ratio;
        var scale = f.unit.model!.localScale;
        Assert.Equal(s, scale.x, 4);
        Assert.Equal(s, scale.y, 4);
        Assert.Equal(s, scale.z, 4);
    }

    [Fact]
    public void The_curve_rises_halfway_to_height_7_and_its_end_follows_a_moving_target()
    {
        using var host = new HeadlessHost();
        var f = StartFlight(host, new Vector3(-4, 0, 0), new Vector3(6, 0, 0));

        // Step 26 is the middle of the path (t = 0.5): a quarter of each end plus half the raised control point.
        host.StepFrames(25);
        // Index 25 is the 26th step: one from SetTarget and 25 from the frames. Its y is 7 / 2 =
        // 3.5, and its x is -4 / 4 + 1 / 2 + 6 / 4 = 1.
        var mid = f.unit.steps[25].point;
        Assert.Equal(3.5f, mid.y, 3);
        Assert.Equal(1f, mid.x, 3);

        // Moved in mid-flight: the path reads the target's position as it goes, so the flight ends
        // at the new place.
        f.target.position = new Vector3(6, -10, 0);
        host.StepFrames(30);

        Assert.NotNull(f.doneFrame);
        Assert.True((f.unit.transform.position - new Vector3(6, -10, 0)).magnitude < 1e-3f, $"ended at {f.unit.transform.position}");
    }

    /// <summary>
    /// Deactivating the object ends the flight for good; activating it again does not resume it.
    /// The 21 steps are the one in SetTarget plus one for each of the 20 frames.
    /// </summary>
    [Fact]
    public void A_unit_disabled_in_flight_never_reports_done()
    {
        using var host = new HeadlessHost();
        var f = StartFlight(host, Vector3.zero, new Vector3(5, 0, 0));
        host.StepFrames(20);

        f.unit.gameObject.SetActive(false);
        host.StepFrames(60);
        f.unit.gameObject.SetActive(true);
        host.StepFrames(60);

        Assert.Null(f.doneFrame);
        Assert.Equal(21, f.unit.steps.Count);
    }

    /// <summary>
    /// Both hooks throw, so code that calls them on a plain Curved fails.
    /// </summary>
    [Fact]
    public void Curved_has_no_pool_hooks()
    {
        using var host = new HeadlessHost();
        var unit = new GameObject("U").AddComponent<Curved>();
        Assert.Throws<NotImplementedException>(unit.OnInit);
        Assert.Throws<NotImplementedException>(unit.OnDespawn);
    }

    // Parabol. Expected values from the range formula: a shot at angle a under gravity g that lands d away
    // flies sqrt(2 d tan(a) / g) seconds and peaks d tan(a) / 4 high.
    public static TheoryData<float, float, Vector3, float, float> Shots => new()
    {
        { 45f, 20f, new Vector3(10, 0, 0), 1.0f, 2.5f },
        { 45f, 20f, new Vector3(-6, 0, 8), 1.0f, 2.5f },
        { 45f, 20f, new Vector3(0, 0, -10), 1.0f, 2.5f },
        { 60f, 20f, new Vector3(10, 0, 0), 1.3161f, 4.3301f },
        { 30f, 10f, new Vector3(0, 0, 12), 1.1771f, 1.7321f },
    };

    /// <summary>
    /// For 45 degrees, gravity 20 and distance 10 the flight lasts sqrt(2 * 10 * 1 / 20) = 1 second
    /// and peaks at 10 / 4 = 2.5. Motion is sampled in whole frames, so times are allowed 1.5
    /// frames of error and positions a small margin.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void Parabol_flies_from_Begin_to_End_over_and_over(float angle, float gravity, Vector3 end, float flightSeconds, float apex)
    {
        using var host = new HeadlessHost();
        Transform tf = null!;
        host.RegisterScene("S", () =>
        {
            var p = new GameObject("Thrower").AddComponent<Parabol>();
            p.Begin = new GameObject("Begin").transform;
            p.End = new GameObject("End").transform;
            p.End.position = end;
            p.Tf = tf = new GameObject("Ball").transform;
            // Starts far from Begin, so a ball seen at the origin must have been put there by
            // Parabol.
            tf.position = new Vector3(50, 50, 50);
            p.firingAngle = angle;
            p.gravity = gravity;
        });
        host.Start("S");

        var track = new List<(double time, Vector3 pos)>();
        // Two cycles of quarter-second wait and flight at 60 frames a second, plus 30 spare
        // frames; a one-second flight gives 180.
        for (var i = 0; i < 2 * 60 * (flightSeconds + 0.25f) + 30; i++)
        {
            host.StepFrames(1);
            track.Add((host.Time, tf.position));
        }

        // At Begin for the first quarter second, then in flight.
        Assert.All(track.Where(s => s.time < 0.25), s => Assert.Equal(Vector3.zero, s.pos));
        var moving = track.FindIndex(s => s.pos != Vector3.zero);
        // Begin is the origin, so the first sample back at exactly zero marks the start of the
        // next cycle, and the sample before it is the landing.
        var back = track.FindIndex(moving, s => s.pos == Vector3.zero);
        Assert.InRange(track[moving].time, 0.25, 0.25 + 1.5 / 60);
        var flown = track[back].time - track[moving].time;
        Assert.InRange(flown, flightSeconds - 1.5 / 60, flightSeconds + 1.5 / 60);

        var landing = track[back - 1].pos;
        var horizontal = new Vector3(landing.x, 0, landing.z);
        Assert.True((horizontal - end).magnitude < 0.25f, $"landed at {landing}, End is {end}");
        Assert.InRange(landing.y, -0.05f, 0.3f);
        var peak = track.Skip(moving).Take(back - moving).Max(s => s.pos.y);
        Assert.InRange(peak, apex - 0.05f, apex + 0.2f);

        // The next flight starts from Begin and takes as long.
        var again = track.FindIndex(back, s => s.pos != Vector3.zero);
        Assert.InRange(track[again].time - track[back].time, 0.25 - 1.5 / 60, 0.25 + 1.5 / 60);
    }

    // Ultities

    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)]
    [InlineData(-5f, 0f, 10f, 0f, 100f, -50f)]
    [InlineData(2f, 1f, 3f, 10f, 20f, 15f)]
    [InlineData(7f, 10f, 0f, 0f, 1f, 0.3f)]
    [InlineData(3f, 4f, 4f, 0f, 100f, 0f)]
    [InlineData(4f, 4f, 4f, -7f, 100f, 0f)]
    public void GetValue_remaps_linearly_without_clamping(float value, float floor, float ceiling, float min, float max, float expected)
    {
        // The value's share of the floor-to-ceiling span is applied to the min-to-max span: 2 lies
        // halfway from 1 to 3, so 10 to 20 gives 15. A reversed range works too, as 7 between 10
        // and 0 is 0.3 of the way. Equal floor and ceiling give 0, not min, as the case with min
        // -7 shows.
        Assert.Equal(expected, Ultities.GetValue(value, floor, ceiling, min, max), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 2f, 10f, 0f, 1f, 2f, 5f)]
    [InlineData(1f, 2f, 2f, 10f, 4f, 1f, 5f, 7f)]
    [InlineData(0f, 0f, 3f, 0f, 0f, 2f, 6f, -20f)]
    [InlineData(0f, 0f, 5f, 5f, -2f, 0f, 0f, 0f)]
    public void CalculateLinePoint_follows_the_throw_under_gravity_and_wind(float px, float py, float fx, float fy, float wind, float t, float x, float y)
    {
        // Gravity is 10 downwards and wind accelerates along x. In the second case x = 1 + 2 * 1 +
        // 4 * 1 / 2 = 5 and y = 2 + 10 * 1 - 10 * 1 / 2 = 7.
        var p = Ultities.CalculateLinePoint(new Vector2(px, py), new Vector2(fx, fy), wind, t);
        Assert.Equal(x, p.x, 4);
        Assert.Equal(y, p.y, 4);
    }

    public static TheoryData<Vector2, Vector2, Vector2, float> ReachableThrows => new()
    {
        { new Vector2(0, 0), new Vector2(10, 10), new Vector2(10, 0), 0f },
        { new Vector2(1, 2), new Vector2(6, 12), new Vector2(9, 1), 0f },
        { new Vector2(0, 0), new Vector2(8, 10), new Vector2(12, -3), 2f },
        { new Vector2(-3, 5), new Vector2(5, 15), new Vector2(4, 0), -1.5f },
    };

    [Theory]
    [MemberData(nameof(ReachableThrows))]
    public void TimeToTarget_is_when_the_throw_crosses_the_targets_line_and_the_ratio_lands_it_on_the_target(Vector2 from, Vector2 force, Vector2 target, float wind)
    {
        var t = Ultities.TimeToTarget(from, force, target, wind);
        Assert.True(t > 0, $"time {t}");

        // At that time the throw lies on the line through the target along the initial direction.
        var p = Ultities.CalculateLinePoint(from, force, wind, t);
        var off = p - target;
        // The cross product divided by the force's length is the distance from the target's line,
        // so 0 means the throw is on it, though not necessarily at the target.
        Assert.Equal(0f, (off.x * force.y - off.y * force.x) / force.magnitude, 3);

        // Scaling the horizontal force by the ratio brings the throw to the target's x at that time.
        var k = Ultities.CaculateRatioVelocity(from, force, target, wind);
        // Only the horizontal force is scaled, so the height at time t is unchanged.
        var scaled = Ultities.CalculateLinePoint(from, new Vector2(force.x * k, force.y), wind, t);
        Assert.Equal(target.x, scaled.x, 3);
    }

    [Fact]
    public void TimeToTarget_default_gravity_example()
    {
        // The line through (10, 0) along (1, 1) is y = x - 10. Setting 10t - 5t² = 10t - 10 gives
        // t² = 2.
        Assert.Equal(MathF.Sqrt(2f), Ultities.TimeToTarget(Vector2.zero, new Vector2(10, 10), new Vector2(10, 0), 0f), 5);
    }

    /// <summary>
    /// For the target (0, 10) the line is y = x + 10, so 10t - 5t² = 10t + 10 would need t² = -2.
    /// Both methods then return NaN, which callers must test with IsNaN because ordinary
    /// comparisons with it are false.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(-5f, 20f)]
    public void A_target_out_of_reach_gives_no_number(float tx, float ty)
    {
        var from = Vector2.zero;
        var force = new Vector2(10, 10);
        var target = new Vector2(tx, ty);
        Assert.True(float.IsNaN(Ultities.TimeToTarget(from, force, target, 0f)));
        Assert.True(float.IsNaN(Ultities.CaculateRatioVelocity(from, force, target, 0f)));
    }

    [Theory]
    [InlineData("PLAYER", IngameType.PLAYER)]
    [InlineData("enemy", IngameType.ENEMY)]
    [InlineData("hPbAr", IngameType.HpBar)]
    [InlineData("None", IngameType.None)]
    public void ParseEnum_takes_member_names_in_any_case(string text, IngameType expected)
    {
        Assert.Equal(expected, Ultities.ParseEnum<IngameType>(text));
    }

    /// <summary>
    /// Enum.Parse by itself would accept the number and the comma-separated list, so replacing
    /// ParseEnum with it would break these cases.
    /// </summary>
    [Theory]
    [InlineData("Nobody")]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("PLAYER, ENEMY")]
    [InlineData("Minion_1")]
    public void ParseEnum_fails_on_anything_but_a_member_name(string text)
    {
        Assert.Throws<ArgumentException>(() => Ultities.ParseEnum<IngameType>(text));
    }

    [Fact]
    public void SortOrder_returns_a_new_shuffled_list_with_the_same_items_and_leaves_the_input_alone()
    {
        var input = Enumerable.Range(0, 50).ToList();
        var copy = input.ToList();

        using var host = new HeadlessHost();
        MixCrew.Engine.Random.InitState(3);
        var shuffled = Ultities.SortOrder(input);
        // Seeding again with the same value must reproduce the order, which shows that the shuffle
        // draws on the engine's generator.
        MixCrew.Engine.Random.InitState(3);
        var again = Ultities.SortOrder(input);

        Assert.NotSame(input, shuffled);
        Assert.Equal(copy, input);
        Assert.Equal(input, shuffled.OrderBy(x => x));
        // With 50 items an unchanged order is practically impossible, and the fixed seed makes the
        // outcome the same on each run.
        Assert.NotEqual(input, shuffled);
        Assert.Equal(shuffled, again); // the engine's seed decides the order
    }

    [Fact]
    public void SortOrder_of_an_empty_list_is_a_new_empty_list()
    {
        var empty = new List<string>();
        var result = Ultities.SortOrder(empty);
        Assert.Empty(result);
        Assert.NotSame(empty, result);
    }

    // CounterTime, advanced once per frame by its owner.

    sealed class CounterOwner : MonoBehaviour
    {
        public readonly CounterTime counter = new();
        /// <summary>
        /// CounterTime does not advance by itself; it needs this call once per frame.
        /// </summary>
        public override void Update() => counter.CounterExecute();
    }

    [Fact]
    public void CounterTime_counts_down_once_and_reports_elapsed_time()
    {
        using var host = new HeadlessHost();
        CounterOwner owner = null!;
        host.RegisterScene("S", () => owner = new GameObject("Owner").AddComponent<CounterOwner>());
        host.Start("S");
        host.StepFrames(1);
        var started = 0;
        var done = new List<(double time, float elapsed)>();

        // The start action runs within CounterStart itself, as the next check shows before any
        // frame has passed.
        owner.counter.CounterStart(() => started++, () => done.Add((host.Time, owner.counter.m_Time)), 3f);
        Assert.Equal(1, started);
        Assert.Equal(0f, owner.counter.m_Time);

        host.Advance(1.5);
        Assert.Equal(1.5f, owner.counter.m_Time, 3);
        Assert.Empty(done);

        host.Advance(2);
        var (time, elapsed) = Assert.Single(done);
        // The countdown began at 1/60 second, after the first frame, so it is due at 1/60 + 3 and
        // may be noticed up to one frame later.
        Assert.InRange(time, 1 / 60.0 + 3 - 1e-6, 1 / 60.0 + 3 + 1.01 / 60);
        // The elapsed time is exactly 3 when the done action runs, without the overshoot of the
        // last frame.
        Assert.Equal(3f, elapsed);
        Assert.Equal(0f, owner.counter.time);

        host.Advance(2);
        Assert.Single(done);

        // A new countdown runs its done action again.
        owner.counter.CounterStart(null, () => done.Add((host.Time, owner.counter.m_Time)), 0.5f);
        host.Advance(0.6);
        Assert.Equal(2, done.Count);
        Assert.Equal(0.5f, done[1].elapsed);
    }
}
