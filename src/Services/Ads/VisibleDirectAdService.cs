// VisibleDirectAdService: the second ad service a player sees. Loads answer after a delay and fill at
// the chosen rate; a shown app-open ad or interstitial is a full-screen sample ad with a close button
// after a short delay; the banner view is drawn at the bottom once loaded, expanded first when the
// request asked for a collapsible banner. Random choices come from the engine's seeded source.
using Rng = MixCrew.Engine.Random;

namespace MixCrew.Services.Ads;

public sealed class VisibleDirectAdService : DirectAdService
{
    readonly VisibleAdOptions o;
    readonly Dictionary<DirectBannerView, GameObject> bannerViews = new();

    public VisibleDirectAdService(VisibleAdOptions? options = null) { o = options ?? new VisibleAdOptions(); }

    static void After(float seconds, Action a) => ServiceHost.Get().After(seconds, a);

    static float Density => Screen.dpi / 160f;

    protected override void BeginInitialize() => After(o.InitDelay, () => CompleteInitialize(new InitStatus { Description = "sample service ready" }));

    protected override void BeginLoad(PendingLoad load) => After(o.LoadDelay, () =>
    {
        if (Rng.value < o.FillRate) load.Fill(VisibleAdOptions.NetworkName);
        else load.Fail(new AdError(3, "No fill"));
    });

    protected internal override void BeginShow(DirectFullScreenAd ad)
    {
        if (Rng.value < o.DisplayFailureRate)
        {
            ad.ReportFailed(new AdError(-23, "The sample ad could not be displayed"));
            return;
        }
        var appOpen = ad is AppOpenAd;
        SampleAdOverlay.ShowFullScreen(
            appOpen ? "SampleAppOpen" : "SampleDirectInterstitial",
            appOpen ? "Sample app-open ad" : "Sample interstitial (direct)",
            appOpen ? Color.FromHex("#0B8043") : Color.FromHex("#C5221F"),
            o.CloseAfter, 0,
            clicked: ad.ReportClicked,
            closed: _ => ad.ReportClosed(),
            rewardEarned: () => { });
        ad.ReportOpened();
        ad.ReportPaid(new AdValue(o.DirectRevenueMicros, o.CurrencyCode));
    }

    protected internal override void OnBannerLoadRequested(DirectBannerView view, AdRequest request) => After(o.LoadDelay, () =>
    {
        if (Rng.value < o.FillRate) view.ReportLoaded();
    });

    protected internal override void OnBannerChanged(DirectBannerView view)
    {
        if (bannerViews.Remove(view, out var old)) EngineObject.Destroy(old);
        if (!view.OnScreen) return;
        var height = view.Collapsed ? 50 : 110;
        bannerViews[view] = SampleAdOverlay.ShowBanner("DirectBanner", Color.FromHex("#3C4043"), Density, height, view.Position == BannerPosition.Top, () => { },
            view.Collapsed ? null : view.Collapse);
    }
}
