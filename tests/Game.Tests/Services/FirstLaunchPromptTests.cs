// The first launch asks one thing at a time: the game's privacy popup stays out of sight, and out of
// reach of taps, while the ad service's consent form is up, and comes forward once it is answered.
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Services;
using MixCrew.Game.Tests.Ads;
using MixCrew.Services.Ads;
using MixCrew.Services.Analytics;
using MixCrew.Services.Consent;
using MixCrew.Services.Geo;
using Xunit;

namespace MixCrew.Game.Tests.Services;

public class FirstLaunchPromptTests
{
    [Fact]
    public void The_privacy_popup_waits_behind_the_consent_form_until_it_is_answered()
    {
        var s = GameServices.With(new AnalyticsOptions { WriteFile = false }, null, new VisibleConsentService());
        var setup = new GameSetup
        {
            Settings = AdsFixture.Parse(AdsFixture.ValidSettings()),
            AdServices = new AdServices(new ScriptedMediationService(), new ScriptedDirectAdService()),
            // No geolocation address: the detection fails at once and the popup's panel is set up.
            Services = new GameServices(s.Analytics, s.RemoteConfig, s.Consent) { PrivacyPopup = true, Geolocation = new GeoEndpoint("", 1) },
        };
        using var g = new GameHarness(null, setup).Boot();
        g.Host.Advance(2);
        var popup = CDPR_CCPA.Ins;
        var group = popup.GetComponent<CanvasGroup>()!;
        Assert.NotNull(GameObject.Find("ConsentForm"));
        Assert.True(popup.GDPR.activeSelf); // set up underneath
        Assert.Equal(0f, group.alpha);
        Assert.False(group.blocksRaycasts);

        g.Host.TapObject("ConsentAccept");
        g.Host.StepFrames(2);
        Assert.Null(GameObject.Find("ConsentForm"));
        Assert.Equal(1f, group.alpha);
        Assert.True(group.blocksRaycasts);

        g.Host.TapObject("CDPR_CCPA/Root/GDPR/Content/Btn_Agree");
        g.Host.StepFrames(2);
        Assert.True(popup.isComplete);
        Assert.True(popup.isAgree);
    }
}
