using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Services;
using MixCrew.Game.Tests.Ads;
using MixCrew.Services.Ads;
using MixCrew.Services.Analytics;
using MixCrew.Services.Consent;
using Xunit;

namespace MixCrew.Game.Tests.Services;

public class ConsentFlowTests
{
    /// <summary>The game with usable ad settings, scripted ad services and the given consent service.</summary>
    static (GameHarness game, ScriptedDirectAdService direct) Boot(ConsentService consent, string? dataDir = null)
    {
        var direct = new ScriptedDirectAdService();
        var setup = new GameSetup
        {
            Settings = AdsFixture.Parse(AdsFixture.ValidSettings()),
            AdServices = new AdServices(new ScriptedMediationService(), direct),
            Services = GameServices.With(new AnalyticsOptions { WriteFile = false }, null, consent),
        };
        var g = new GameHarness(dataDir, setup).Boot();
        return (g, direct);
    }

    static ConsentError Error(string text) => new(7, text);

    [Theory]
    [InlineData(null, false, true, null, null, 1)]          // nothing to ask: app-open ads start
    [InlineData(null, true, true, null, null, 1)]           // the form is shown and answered yes
    [InlineData(null, true, false, null, null, 0)]          // answered no: no ads from this service
    [InlineData(null, false, true, null, false, 0)]         // the service says ads cannot be requested
    [InlineData("consent server unreachable", false, true, null, null, 0)]
    [InlineData(null, true, true, "form failed to load", null, 0)]
    public void The_app_open_ads_start_once_and_only_when_the_flow_ends_with_ads_allowed(
        string? updateError, bool formRequired, bool consents, string? formError, bool? adsAllowed, int starts)
    {
        var consent = new ScriptedConsentService
        {
            UpdateError = updateError is null ? null : Error(updateError),
            FormRequired = formRequired,
            PlayerConsents = consents,
            FormError = formError is null ? null : Error(formError),
            AdsAllowed = adsAllowed,
            UpdateDelay = 0.3f,
        };
        var (g, direct) = Boot(consent);
        using var _ = g;
        g.Host.Advance(0.2);
        Assert.Equal(0, direct.InitializeCalls); // nothing before the update has answered
        g.Host.Advance(9);
        Assert.Equal(starts, direct.InitializeCalls);
        Assert.Equal(1, consent.Updates);
        Assert.Equal(updateError == null ? 1 : 0, consent.FormRequests);
        var errors = g.Host.LogTexts(LogLevel.Error).ToArray();
        if (updateError != null) Assert.Contains(updateError, errors);
        if (formError != null) Assert.Contains(formError, errors);
        Assert.Equal(updateError == null && formError == null ? 1 : 0, consent.AdsQuestions);
    }

    [Fact]
    public void The_visible_form_holds_the_ads_until_answered_and_is_not_shown_again_next_launch()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mixcrew-consentflow-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            var (first, direct) = Boot(new VisibleConsentService(), dir);
            using (first)
            {
                first.Host.Advance(2);
                Assert.NotNull(GameObject.Find("ConsentForm"));
                Assert.Equal(0, direct.InitializeCalls);
                first.Host.TapObject("ConsentAccept");
                first.Host.StepFrames(2);
                Assert.Null(GameObject.Find("ConsentForm"));
                Assert.Equal(1, direct.InitializeCalls);
                first.Host.Quit();
            }
            var (second, direct2) = Boot(new VisibleConsentService(), dir);
            using (second)
            {
                second.Host.Advance(2);
                Assert.Null(GameObject.Find("ConsentForm"));
                Assert.Equal(1, direct2.InitializeCalls);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
