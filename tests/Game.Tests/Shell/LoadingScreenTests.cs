// The first launch's first frames: the loading screen (the park, the title, the bar) is drawn from the
// very first frame, and the privacy forms that come over it leave the title and the bar in view, in a
// portrait and a landscape window.
using MixCrew.Game.Tests.Ads;
using MixCrew.Services.Ads;
using MixCrew.Services.Analytics;
using MixCrew.Services.Consent;
using MixCrew.Services.Geo;

namespace MixCrew.Game.Tests.Shell;

public class LoadingScreenTests
{
    static GameHarness FirstLaunch(int width, int height)
    {
        var s = GameServices.With(new AnalyticsOptions { WriteFile = false }, null, new VisibleConsentService());
        var setup = new GameSetup
        {
            Settings = AdsFixture.Parse(AdsFixture.ValidSettings()),
            AdServices = new AdServices(new ScriptedMediationService(), new ScriptedDirectAdService()),
            // No geolocation address: the detection fails at once and the game's privacy popup follows the form.
            Services = new GameServices(s.Analytics, s.RemoteConfig, s.Consent) { PrivacyPopup = true, Geolocation = new GeoEndpoint("", 1) },
        };
        return new GameHarness(null, setup, width, height).Boot();
    }

    static Rect RectOf(string path) => HeadlessHost.ScreenRect(GameObject.Find(path)!);

    static readonly string[] KeptInView = ["LoadingScreen/Title", "LoadingScreen/Hint", "LoadingScreen/BarFrame"];

    static void AssertClearOf(string card)
    {
        var c = RectOf(card);
        foreach (var path in KeptInView)
        {
            var r = RectOf(path);
            var overlaps = r.x < c.xMax && c.x < r.xMax && r.y < c.yMax && c.y < r.yMax;
            Assert.False(overlaps, $"{path} {r} lies under {card} {c}");
        }
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1920, 1080)]
    public void The_park_title_and_bar_show_from_the_first_frame_and_the_privacy_forms_leave_them_in_view(int width, int height)
    {
        using var g = FirstLaunch(width, height);
        g.Host.StepFrames(1);

        // The park covers the whole view behind a see-through veil.
        var park = GameObject.Find("LoadingBackground")!.GetComponent<SpriteRenderer>()!;
        Assert.True(park.gameObject.activeInHierarchy);
        Assert.NotNull(park.sprite);
        var cam = Camera.main!;
        var size = park.sprite!.WorldSize * park.transform.localScale.x;
        Assert.True(size.x >= 2 * cam.viewHalfHeight * cam.aspect - 1e-3f && size.y >= 2 * cam.viewHalfHeight - 1e-3f, $"the park {size} leaves part of the view bare");
        Assert.InRange(GameObject.Find("LoadingScreen/Background")!.GetComponent<Image>()!.color.a, 0.1f, 0.6f);
        foreach (var path in KeptInView) Assert.True(GameObject.Find(path)!.activeInHierarchy, path);

        g.Host.StepUntil(() => GameObject.Find("ConsentForm") != null, 2, "consent form shown");
        g.Host.StepFrames(1);
        AssertClearOf("ConsentForm/Card");

        g.Host.TapObject("ConsentAccept");
        var popup = CDPR_CCPA.Ins;
        g.Host.StepUntil(() => popup.GetComponent<CanvasGroup>()!.alpha == 1f && popup.GDPR.activeSelf, 2, "privacy popup shown");
        g.Host.StepFrames(1);
        AssertClearOf("CDPR_CCPA/Root/GDPR/Content");
    }
}
