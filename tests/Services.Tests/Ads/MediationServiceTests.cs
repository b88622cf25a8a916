// The mediation service's own rules, in scripted and visible mode: events reach the main thread on
// the next frame in order, one load per unit at a time, an ad shown once, the order of a show's
// steps, seeded fill, and the sample ads a player sees and closes.
using MixCrew.Services.Ads;

namespace MixCrew.Services.Tests.Ads;

/// <summary>
/// Three kinds of service are tested. Manual, defined here, completes starts and loads immediately
/// and leaves each show to the test through Last, which exposes the base class's own ordering
/// rules. ScriptedMediationService answers loads from a queue or on demand, and
/// VisibleMediationService runs on the timings in Quick and draws sample ads. Started wires the
/// visible service to a list of event names and passes its first delay. Throughout, events are
/// delivered only as the host steps frames, so tests act, step, then compare the recorded list.
/// </summary>
public class MediationServiceTests
{
    const string Unit = "0123456789abcdef";

    /// <summary>A widget's screen rectangle in pixels, as the scene dump reports it.</summary>
    internal static Rect RectOf(HeadlessHost host, string pathEnd)
    {
        // Reads the rectangle from the dumped scene, not from the widgets, so what is compared is
        // the final layout in pixels. DirectAdServiceTests uses it too.
        using var doc = System.Text.Json.JsonDocument.Parse(SceneDump.ToJson(host.Runtime));
        foreach (var n in doc.RootElement.GetProperty("nodes").EnumerateArray())
        {
            // The path is matched by its end, and the first active match wins, so pathEnd must be
            // specific enough to name one widget. Inactive ones are passed over, and if none is
            // left the method throws.
            if (!n.GetProperty("path").GetString()!.EndsWith(pathEnd) || !n.GetProperty("active").GetBoolean()) continue;
            var r = n.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return new Rect(r[0], r[1], r[2], r[3]);
        }
        throw new InvalidOperationException("no active widget " + pathEnd);
    }

    /// <summary>A service whose shows are driven by hand, recording every event as text.</summary>
    sealed class Manual : MediationService
    {
        /// <summary>
        /// Set by BeginShow, so it stays null until a show has really begun; a show refused for
        /// lack of an ad leaves it as it was.
        /// </summary>
        public AdShow? Last;
        public readonly List<string> Events = new();
        /// <summary>
        /// Counts loads and doubles as the revenue, so the first ad loaded pays 1 and the second
        /// would pay 2, which tells them apart in Events.
        /// </summary>
        int ads;

        public Manual()
        {
            // The cast to the shared event type lets one loop subscribe to both formats, with the
            // name as prefix. The reward event is added separately because it belongs to rewarded
            // ads alone.
            foreach (var (name, e) in new[] { ("inter", (FullScreenAdEvents)InterstitialEvents), ("reward", RewardedEvents) })
            {
                e.Loaded += (_, _) => Events.Add(name + " loaded");
                e.LoadFailed += (_, err) => Events.Add(name + " load failed: " + err);
                e.Displayed += (_, _) => Events.Add(name + " displayed");
                e.DisplayFailed += (_, err, _) => Events.Add(name + " display failed: " + err);
                e.Clicked += (_, _) => Events.Add(name + " clicked");
                e.RevenuePaid += (_, ad) => Events.Add(name + " paid " + ad.Revenue);
                e.Hidden += (_, _) => Events.Add(name + " hidden");
            }
            RewardedEvents.RewardReceived += (_, _, _) => Events.Add("reward rewarded");
            Initialized += c => Events.Add("initialized " + c.CountryCode);
        }

        /// <summary>
        /// Completes inside the call itself, as BeginLoad does, so any delay the tests see comes
        /// from the base class and not from this service.
        /// </summary>
        protected override void BeginInitialize() => CompleteInitialize("DE");
        protected override void BeginLoad(FullScreenSlot slot) => FinishLoad(slot, new AdInfo { AdUnitIdentifier = slot.UnitId, Revenue = ++ads });
        protected override void BeginShow(AdShow show) => Last = show;
    }

    [Fact]
    public void Events_reach_the_game_on_the_next_frame_in_order_never_inside_the_call()
    {
        using var host = new HeadlessHost();
        var s = new Manual();
        s.InitializeSdk();
        // The second call is harmless: only one "initialized DE" is recorded.
        s.InitializeSdk();
        Assert.False(s.IsInitialized);
        Assert.Empty(s.Events);
        host.StepFrames(1);
        Assert.Equal(new[] { "initialized DE" }, s.Events);
        Assert.Equal("DE", s.Configuration.CountryCode);

        s.LoadInterstitial(Unit);
        // FinishLoad has already run inside LoadInterstitial, yet the ad counts as loading and not
        // as ready until the next frame delivers it.
        Assert.False(s.IsInterstitialReady(Unit));
        Assert.True(s.IsLoading(FullScreenFormat.Interstitial, Unit));
        host.StepFrames(1);
        Assert.True(s.IsInterstitialReady(Unit));
        s.LoadInterstitial(Unit); // a ready ad stays; nothing new is loaded
        s.ShowInterstitial(Unit);
        // The ad is taken when the show is requested, before anything is displayed, so the same ad
        // cannot be shown twice.
        Assert.False(s.IsInterstitialReady(Unit));
        s.Last!.Display();
        s.Last.PayRevenue();
        s.Last.Close();
        // Still only the initialisation and the load: the three steps just taken are queued, and
        // the next frame delivers them in the order they were made.
        Assert.Equal(2, s.Events.Count);
        host.StepFrames(1);
        Assert.Equal(new[] { "initialized DE", "inter loaded", "inter displayed", "inter paid 1", "inter hidden" }, s.Events);

        s.ShowInterstitial(Unit); // nothing ready any more
        host.StepFrames(1);
        // A show without an ad is reported through the display-failed event, also a frame later,
        // rather than thrown.
        Assert.Equal("inter display failed: -24 No ad is ready to show", s.Events[^1]);
    }

    [Fact]
    public void A_load_before_the_service_has_started_fails()
    {
        using var host = new HeadlessHost();
        var s = new Manual();
        s.LoadRewardedAd(Unit);
        host.StepFrames(1);
        Assert.Equal(new[] { "reward load failed: -5 The service has not been initialised" }, s.Events);
        // The failure also clears the loading state; otherwise the unit would seem busy and later
        // loads would be held back.
        Assert.False(s.IsLoading(FullScreenFormat.Rewarded, Unit));
    }

    /// <summary>
    /// Steps that make no sense at their moment are dropped. In the first row the close before
    /// display and the second reward vanish. In the second a reward after the close still counts,
    /// since it may come late. In the third the reward before display is ignored and the failure
    /// ends the show, so nothing follows it. For an interstitial a reward does nothing, a click
    /// after the close is lost, and so is a failure after display.
    /// </summary>
    [Theory]
    [InlineData(FullScreenFormat.Rewarded, "close display reward reward click close", "displayed,rewarded,clicked,hidden")]
    [InlineData(FullScreenFormat.Rewarded, "display close reward close", "displayed,hidden,rewarded")]
    [InlineData(FullScreenFormat.Rewarded, "reward fail display close reward", "display failed: -1 x")]
    [InlineData(FullScreenFormat.Interstitial, "display reward click close click fail", "displayed,clicked,hidden")]
    [InlineData(FullScreenFormat.Interstitial, "display display close close", "displayed,hidden")]
    public void A_shows_steps_happen_once_each_and_only_in_a_possible_order(FullScreenFormat format, string steps, string expected)
    {
        using var host = new HeadlessHost();
        var s = new Manual();
        s.InitializeSdk();
        host.StepFrames(1);
        if (format == FullScreenFormat.Rewarded) { s.LoadRewardedAd(Unit); host.StepFrames(1); s.ShowRewardedAd(Unit); }
        else { s.LoadInterstitial(Unit); host.StepFrames(1); s.ShowInterstitial(Unit); }
        // Drops the initialisation and load events, so that only the show's own steps are
        // compared.
        s.Events.Clear();
        var show = s.Last!;
        foreach (var step in steps.Split(' '))
            switch (step)
            {
                case "display": show.Display(); break;
                case "fail": show.FailDisplay(new AdErrorInfo(-1, "x")); break;
                case "reward": show.GrantReward(); break;
                case "click": show.Click(); break;
                case "close": show.Close(); break;
            }
        host.StepFrames(1);
        // The trailing space matters: "reward rewarded" becomes "rewarded", whereas removing plain
        // "reward" would also damage the event's name.
        var prefix = format == FullScreenFormat.Rewarded ? "reward " : "inter ";
        Assert.Equal(expected.Split(','), s.Events.Select(e => e.Replace(prefix, "")));
    }

    [Fact]
    public void The_scripted_service_answers_loads_from_its_queue_or_waits_for_the_test()
    {
        using var host = new HeadlessHost();
        var s = new ScriptedMediationService();
        // Queued before the load is made, so the first request takes this answer and the second
        // finds the queue empty.
        s.Interstitials.NextLoads.Enqueue(LoadAnswer.Failed("no inventory"));
        string? failed = null;
        s.InterstitialEvents.LoadFailed += (_, e) => failed = e.Message;
        s.InitializeSdk();
        host.StepFrames(1);
        s.LoadInterstitial(Unit);
        host.StepFrames(1);
        Assert.Equal("no inventory", failed);

        s.LoadInterstitial(Unit);
        // Time alone never answers a scripted load: after 10 s it is still pending, until Fill is
        // called.
        host.Advance(10);
        Assert.True(s.Interstitials.LoadPending);
        Assert.False(s.IsInterstitialReady(Unit));
        Assert.True(s.Interstitials.Fill());
        Assert.False(s.Interstitials.Fill()); // nothing else waits
        host.StepFrames(1);
        Assert.True(s.IsInterstitialReady(Unit));
        Assert.Equal(2, s.Interstitials.LoadRequests);
    }

    [Fact]
    public void An_mrec_shown_or_hidden_before_it_exists_is_ignored_and_one_made_loads_by_itself()
    {
        using var host = new HeadlessHost();
        var s = new ScriptedMediationService();
        s.ShowMRec(Unit);
        Assert.Null(s.MRec(Unit));
        var loaded = 0;
        s.MRecEvents.Loaded += (_, _) => loaded++;
        s.CreateMRec(Unit, 46.36f, 550f);
        // The unit already has an MREC, so this second creation is ignored: the first position
        // stays and only one load is reported.
        s.CreateMRec(Unit, 0, 0);
        host.StepFrames(1);
        var m = s.MRec(Unit)!;
        // Loaded without any load call or InitializeSdk; creating it is enough.
        Assert.Equal((46.36f, 550f, 1), (m.X, m.Y, loaded));
        s.ShowMRec(Unit);
        Assert.True(m.Shown);
    }

    // Visible mode

    static VisibleAdOptions Quick(float fill = 1, float fail = 0, float late = 0) => new()
    {
        FillRate = fill, DisplayFailureRate = fail, LateRewardRate = late,
        LoadDelay = 0.5f, InitDelay = 0.25f, CloseAfter = 1, RewardSeconds = 3,
    };

    /// <summary>
    /// Hands the host over to the caller, who must dispose it. Load events are not recorded, so the
    /// list begins with the first show.
    /// </summary>
    static (HeadlessHost host, VisibleMediationService s, List<string> events) Started(VisibleAdOptions o, int seed = 1)
    {
        var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, Seed = seed });
        var s = new VisibleMediationService(o);
        var events = new List<string>();
        s.InterstitialEvents.Displayed += (_, _) => events.Add("displayed");
        s.InterstitialEvents.Hidden += (_, _) => events.Add("hidden");
        s.InterstitialEvents.RevenuePaid += (_, ad) => events.Add("paid " + ad.Revenue);
        s.InterstitialEvents.DisplayFailed += (_, _, _) => events.Add("display failed");
        s.RewardedEvents.Displayed += (_, _) => events.Add("displayed");
        s.RewardedEvents.Hidden += (_, _) => events.Add("hidden");
        s.RewardedEvents.RewardReceived += (_, _, _) => events.Add("rewarded");
        s.InitializeSdk();
        // Just past the 0.25 s initialisation delay; loads made earlier than that would fail.
        host.Advance(0.3);
        Assert.True(s.IsInitialized);
        return (host, s, events);
    }

    /// <summary>
    /// Makes 40 load attempts at a fill rate of one half and returns which succeeded. The seed goes
    /// to the runtime, not to the service, so a run can be repeated only with a new host, which
    /// this method creates and disposes.
    /// </summary>
    static List<bool> Fills(int seed)
    {
        var (host, s, _) = Started(Quick(fill: 0.5f), seed);
        using (host)
        {
            var fills = new List<bool>();
            var outcome = (bool?)null;
            s.InterstitialEvents.Loaded += (_, _) => outcome = true;
            s.InterstitialEvents.LoadFailed += (_, _) => outcome = false;
            for (var i = 0; i < 40; i++)
            {
                // Cleared before each request, so that null means "not answered yet" and an old
                // result cannot end the wait.
                outcome = null;
                s.LoadInterstitial(Unit);
                host.StepUntil(() => outcome != null, 1, "load answered");
                fills.Add(outcome!.Value);
                // A ready ad blocks further loads of its unit, so each filled one is shown and
                // closed before the next attempt; otherwise no answer would come. Close is called
                // on the component directly, which avoids waiting for the close button, and a
                // frame on each side lets the ad appear and its end be processed.
                if (outcome.Value) { s.ShowInterstitial(Unit); host.StepFrames(1); GameObject.Find("SampleInterstitial")!.GetComponent<SampleFullScreenAd>()!.Close(); host.StepFrames(1); }
            }
            return fills;
        }
    }

    [Fact]
    public void Fill_follows_the_rate_and_the_same_seed_repeats_it()
    {
        var a = Fills(7);
        // Forty attempts at 0.5 give about 20 fills; the wide range tests the rate without
        // depending on the exact sequence.
        Assert.InRange(a.Count(x => x), 10, 30);
        Assert.Equal(a, Fills(7));
        Assert.NotEqual(a, Fills(8));
    }

    [Fact]
    public void A_sample_interstitial_offers_its_close_button_after_the_delay_and_closes_through_it()
    {
        var (host, s, events) = Started(Quick());
        // Started returns the host inside a tuple, which using cannot dispose, so it is bound
        // again here to be disposed when the test ends.
        using var _ = host;
        s.LoadInterstitial(Unit);
        host.Advance(0.6);
        s.ShowInterstitial(Unit);
        host.StepFrames(1);
        Assert.Equal(new[] { "displayed", "paid 0.0025" }, events);
        Assert.NotNull(GameObject.Find("SampleInterstitial/AdNote"));
        // Only one frame has passed of the 1 s before the close button appears; 1.05 s later it
        // can be tapped.
        Assert.Null(GameObject.Find("AdClose"));
        host.Advance(1.05);
        host.TapObject("AdClose");
        host.StepFrames(1);
        Assert.Equal("hidden", events[^1]);
        Assert.Null(GameObject.Find("SampleInterstitial"));
    }

    /// <summary>
    /// The countdown is 3 s, so closing after 4 s earns the reward and closing after 2 s does not,
    /// whatever the late rate. That rate only decides the order: at 0 the reward precedes "hidden",
    /// at 1 it follows.
    /// </summary>
    [Theory]
    [InlineData(0f, 4.0, "displayed,rewarded,hidden")]
    [InlineData(1f, 4.0, "displayed,hidden,rewarded")]
    [InlineData(0f, 2.0, "displayed,hidden")]
    [InlineData(1f, 2.0, "displayed,hidden")]
    public void A_sample_rewarded_ad_counts_down_to_its_reward_which_may_come_late(float lateRate, double closeAt, string expected)
    {
        var (host, s, events) = Started(Quick(late: lateRate));
        using var _ = host;
        s.LoadRewardedAd(Unit);
        host.Advance(0.6);
        s.ShowRewardedAd(Unit);
        host.StepFrames(1);
        Assert.Equal("Reward in 3 s", GameObject.Find("AdCountdown")!.GetComponent<Text>()!.text);
        host.Advance(closeAt);
        host.TapObject("AdClose");
        // Two frames rather than one, to leave room for a reward that arrives after the ad was
        // hidden.
        host.StepFrames(2);
        Assert.Equal(expected.Split(','), events);
    }

    [Fact]
    public void A_failed_display_puts_nothing_on_screen()
    {
        var (host, s, events) = Started(Quick(fail: 1));
        using var _ = host;
        s.LoadInterstitial(Unit);
        host.Advance(0.6);
        s.ShowInterstitial(Unit);
        host.StepFrames(1);
        // The failure is the only event: no display and no revenue are reported for an ad that did
        // not appear.
        Assert.Equal(new[] { "display failed" }, events);
        Assert.Null(GameObject.Find("SampleInterstitial"));
    }

    [Fact]
    public void The_sample_mrec_is_drawn_300_by_250_points_at_its_position_once_loaded_and_shown()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, ScreenWidth = 720, ScreenHeight = 1600, ScreenDpi = 320 });
        var s = new VisibleMediationService(Quick());
        s.InitializeSdk();
        s.CreateMRec(Unit, 30, 450);
        // Asked for before the load has finished; the request is remembered, and the ad appears
        // once it is loaded without another call.
        s.ShowMRec(Unit);
        host.StepFrames(1);
        Assert.Null(GameObject.Find("MRecAd")); // not loaded yet
        host.Advance(0.6);
        // At 320 dpi a point is 320 / 160 = 2 pixels, so position (30, 450) becomes (60, 900) and
        // 300 by 250 points become 600 by 500 pixels.
        Assert.Equal(new Rect(60, 900, 600, 500), RectOf(host, "SampleMRec/MRecAd"));
        s.HideMRec(Unit);
        host.StepFrames(1);
        Assert.Null(GameObject.Find("MRecAd"));
    }

    [Fact]
    public void The_sample_banner_sits_centred_at_the_bottom_while_shown()
    {
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, ScreenWidth = 540, ScreenHeight = 1170 });
        var s = new VisibleMediationService(Quick());
        s.CreateBanner(Unit, BannerAnchor.BottomCenter);
        // Creating a banner does not show it; ShowBanner has to be called.
        Assert.Null(GameObject.Find("SampleBanner"));
        s.ShowBanner(Unit);
        host.StepFrames(1);
        // Centred: (540 - 320) / 2 = 110. It touches the bottom edge: 1170 - 50 = 1120.
        Assert.Equal(new Rect(110, 1120, 320, 50), RectOf(host, "SampleBanner/BannerAd"));
        s.HideBanner(Unit);
        host.StepFrames(1);
        Assert.Null(GameObject.Find("SampleBanner"));
    }
}
