// VisibleMediationService: the mediation service a player sees. Loads answer after a delay and fill
// at the chosen rate; a show fails at the chosen rate or puts a full-screen sample ad on screen (the
// rewarded one counts down to its reward, which may be set to arrive late, after the close); the
// banner and the MREC are drawn where they were created. Random choices come from the engine's
// seeded source, so a run with the same seed repeats them.
using Rng = MixCrew.Engine.Random;

namespace MixCrew.Services.Ads;

public sealed class VisibleMediationService : MediationService
{
    readonly VisibleAdOptions o;
    readonly Dictionary<string, GameObject> bannerViews = new();
    GameObject? mrecView;

    public VisibleMediationService(VisibleAdOptions? options = null) { o = options ?? new VisibleAdOptions(); }

    public VisibleAdOptions Options => o;

    static void After(float seconds, Action a) => ServiceHost.Get().After(seconds, a);

    protected override void BeginInitialize() => After(o.InitDelay, () => CompleteInitialize(o.CountryCode));

    protected override void BeginLoad(FullScreenSlot slot) => After(o.LoadDelay, () =>
    {
        if (Rng.value < o.FillRate)
            FinishLoad(slot, new AdInfo
            {
                NetworkName = VisibleAdOptions.NetworkName,
                AdUnitIdentifier = slot.UnitId,
                Revenue = slot.Format == FullScreenFormat.Rewarded ? o.RewardedRevenue : o.InterstitialRevenue,
            });
        else FailLoad(slot, AdErrorInfo.NoFill());
    });

    protected override void BeginShow(AdShow show)
    {
        if (Rng.value < o.DisplayFailureRate)
        {
            show.FailDisplay(new AdErrorInfo(-23, "The sample ad could not be displayed"));
            return;
        }
        var rewarded = show.Format == FullScreenFormat.Rewarded;
        var late = rewarded && Rng.value < o.LateRewardRate;
        SampleAdOverlay.ShowFullScreen(
            rewarded ? "SampleRewarded" : "SampleInterstitial",
            rewarded ? "Sample rewarded ad" : "Sample interstitial",
            rewarded ? Color.FromHex("#7B3FA0") : Color.FromHex("#1A73E8"),
            o.CloseAfter, rewarded ? o.RewardSeconds : 0,
            clicked: show.Click,
            closed: earned =>
            {
                show.Close();
                if (earned && late) show.GrantReward();
            },
            rewardEarned: () =>
            {
                if (!late) show.GrantReward();
            });
        show.Display();
        show.PayRevenue();
    }

    protected override void OnBannerChanged(BannerSlot b)
    {
        if (bannerViews.Remove(b.UnitId, out var old)) EngineObject.Destroy(old);
        if (b.Shown) bannerViews[b.UnitId] = SampleAdOverlay.ShowBanner("SampleBanner", b.Background, ScreenDensity, 50, b.Anchor == BannerAnchor.TopCenter, () => { }, null);
    }

    protected override void OnMRecCreated(MRecSlot m) => LoadMRec(m);

    void LoadMRec(MRecSlot m) => After(o.LoadDelay, () =>
    {
        if (Rng.value < o.FillRate)
            FinishMRecLoad(m, new AdInfo { NetworkName = VisibleAdOptions.NetworkName, AdUnitIdentifier = m.UnitId, Revenue = o.MRecRevenue });
        else
        {
            FailMRecLoad(m, AdErrorInfo.NoFill());
            // The rectangle keeps trying by itself, as a refreshing unit does.
            After(Math.Max(1f, o.LoadDelay * 4), () => LoadMRec(m));
        }
    });

    protected override void OnMRecChanged(MRecSlot m)
    {
        var wanted = m.Shown && m.Loaded != null;
        if (wanted == mrecView.Exists()) return;
        if (!wanted)
        {
            EngineObject.Destroy(mrecView);
            mrecView = null;
            return;
        }
        var ad = m.Loaded!;
        mrecView = SampleAdOverlay.ShowMRec(m.X, m.Y, ScreenDensity, () => ClickMRec(m, ad));
        PayMRecRevenue(m, ad);
    }
}
