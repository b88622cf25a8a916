// The second ad service's own rules, scripted and visible: initialisation with or without a status,
// app-state notices from focus changes, a loaded ad shown once, and the sample app-open ad and
// collapsible bottom banner a player sees.
using MixCrew.Services.Ads;

namespace MixCrew.Services.Tests.Ads;

/// <summary>
/// Answers come back through callbacks, so each test collects them in locals or lists and reads
/// those only after stepping or advancing the host. A check placed before the step shows that
/// nothing was delivered inside the call itself.
/// </summary>
public class DirectAdServiceTests
{
    const string Unit = "ca-app-pub-1111111111111111/2222222222";

    [Fact]
    public void Losing_and_regaining_focus_are_background_and_foreground()
    {
        using var host = new HeadlessHost();
        var s = new ScriptedDirectAdService();
        var states = new List<AppState>();
        // Held in a local so that the removal below names the same delegate that was added.
        Action<AppState> h = states.Add;
        s.AppStateChanged += h;
        host.Pause();
        host.Resume();
        s.AppStateChanged -= h;
        // Comes after the handler is removed, so a third entry in the list would mean the service
        // still calls it.
        host.Pause();
        Assert.Equal(new[] { AppState.Background, AppState.Foreground }, states);
    }

    [Theory]
    [InlineData(ScriptedDirectAdService.InitAnswer.Status, true)]
    [InlineData(ScriptedDirectAdService.InitAnswer.NoStatus, false)]
    public void Initialising_completes_on_the_next_frame_with_a_status_or_none(ScriptedDirectAdService.InitAnswer answer, bool status)
    {
        using var host = new HeadlessHost();
        var s = new ScriptedDirectAdService { InitializeAnswer = answer };
        var calls = new List<InitStatus?>();
        s.Initialize(calls.Add);
        Assert.Empty(calls);
        host.StepFrames(1);
        // Assert.Single fails unless the callback ran exactly once, then hands back its argument,
        // which is null in the NoStatus case.
        Assert.Equal(status, Assert.Single(calls) != null);
        Assert.Equal(status, s.IsInitialized);

        AdError? error = null;
        AppOpenAd? ad = null;
        // A fill is queued in both cases, so when the load fails the cause is the missing
        // initialisation and not the script.
        s.AppOpen.NextLoads.Enqueue(DirectLoadAnswer.Fill);
        s.LoadAppOpenAd(Unit, new AdRequest(), (a, e) => { ad = a; error = e; });
        host.StepFrames(1);
        Assert.Equal(status, ad != null);
        Assert.Equal(!status, error != null); // a service that never started loads nothing
    }

    [Fact]
    public void A_loaded_ad_shows_once_opens_on_the_next_frame_and_forgets_its_response_when_destroyed()
    {
        using var host = new HeadlessHost();
        var s = new ScriptedDirectAdService();
        s.Initialize(_ => { });
        host.StepFrames(1);
        AppOpenAd? ad = null;
        s.LoadAppOpenAd(Unit, new AdRequest(), (a, _) => ad = a);
        // No answer was queued for this load, so it stays open until the test answers it by hand.
        Assert.True(s.AppOpen.AnswerLoad());
        host.StepFrames(1);
        var events = new List<string>();
        ad!.FullScreenContentOpened += () => events.Add("opened");
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.FullScreenContentFailed += e => events.Add("failed " + e.Message);
        ad.FullScreenContentClosed += () => events.Add("closed");
        Assert.True(ad.CanShowAd());
        // Ids count per service: the first ad of a new service is r000001 whatever ran before it.
        Assert.Equal("{ response: r000001, network: scripted }", ad.GetResponseInfo()!.ToString());

        // Show uses the ad up at once, before any frame has passed, while its events wait for the
        // next step.
        ad.Show();
        Assert.False(ad.CanShowAd());
        Assert.Empty(events);
        host.StepFrames(1);
        // The second Show must add only the failure, and the two Close calls after it only one
        // "closed".
        ad.Show();
        s.AppOpen.Close();
        s.AppOpen.Close();
        host.StepFrames(1);
        Assert.Equal(new[] { "opened", "impression", "failed The ad cannot be shown", "closed" }, events);
        ad.Destroy();
        Assert.Null(ad.GetResponseInfo());
    }

    /// <summary>
    /// Full fill and no display failures take chance out of the run. The delays are in seconds, and
    /// each test advances just past them: 0.3 for the 0.25 of initialising, 0.6 for the 0.5 of
    /// loading, 1.05 for the 1 before closing.
    /// </summary>
    static VisibleAdOptions Quick(float fill = 1) => new() { FillRate = fill, DisplayFailureRate = 0, LoadDelay = 0.5f, InitDelay = 0.25f, CloseAfter = 1, DirectRevenueMicros = 1500 };

    [Fact]
    public void A_sample_app_open_ad_pays_its_micros_and_closes_through_its_close_button()
    {
        using var host = new HeadlessHost();
        var s = new VisibleDirectAdService(Quick());
        s.Initialize(_ => { });
        host.Advance(0.3);
        AppOpenAd? ad = null;
        s.LoadAppOpenAd(Unit, new AdRequest(), (a, _) => ad = a);
        host.Advance(0.6);
        var events = new List<string>();
        // The 1500 micros from Quick are millionths of the currency unit, so 0.0015 USD.
        ad!.Paid += v => events.Add($"paid {v.Micros} {v.CurrencyCode}");
        ad.FullScreenContentClosed += () => events.Add("closed");
        ad.Show();
        host.StepFrames(1);
        Assert.NotNull(GameObject.Find("SampleAppOpen/AdNote"));
        host.Advance(1.05);
        host.TapObject("AdClose");
        host.StepFrames(1);
        Assert.Equal(new[] { "paid 1500 USD", "closed" }, events);
        Assert.Null(GameObject.Find("SampleAppOpen"));
    }

    [Fact]
    public void A_collapsible_banner_shows_itself_expanded_at_the_bottom_then_folds_and_hides_on_request()
    {
        // The expected rectangles depend on this window: a banner 320 wide is centred at (540 -
        // 320) / 2 = 110.
        using var host = new HeadlessHost(new RuntimeOptions { LogToConsole = false, ScreenWidth = 540, ScreenHeight = 1170 });
        var s = new VisibleDirectAdService(Quick());
        var view = s.CreateBannerView(Unit, AdSize.Banner, BannerPosition.Bottom);
        var request = new AdRequest();
        request.Extras["collapsible"] = "bottom";
        view.LoadAd(request);
        host.StepFrames(1);
        // One frame is far less than the load delay of 0.5, so no banner may be there yet.
        Assert.Null(GameObject.Find("DirectBanner"));
        host.Advance(0.6);
        // The banner appears without a call to Show. Expanded it is 110 high and ends at 1060 +
        // 110 = 1170, the window's bottom edge; folded it is 50 high and starts at 1120, so the
        // bottom edge stays put.
        Assert.Equal(new Rect(110, 1060, 320, 110), MediationServiceTests.RectOf(host, "DirectBanner/BannerAd"));
        host.TapObject("BannerCollapse");
        host.StepFrames(1);
        Assert.Equal(new Rect(110, 1120, 320, 50), MediationServiceTests.RectOf(host, "DirectBanner/BannerAd"));
        Assert.Null(GameObject.Find("BannerCollapse"));
        view.Hide();
        host.StepFrames(1);
        Assert.Null(GameObject.Find("DirectBanner"));
        // Show brings the hidden banner back without a second LoadAd.
        view.Show();
        host.StepFrames(1);
        Assert.NotNull(GameObject.Find("DirectBanner"));
    }
}
