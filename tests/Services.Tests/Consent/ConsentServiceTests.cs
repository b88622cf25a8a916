/*
 * Checks the consent flow under a headless host, with a visible form that the test taps and with a
 * scripted service that answers by itself. Flow() drives both: it calls Update, asks for the form
 * only if that gave no error, and advances the host's clock, because the callbacks arrive on later
 * frames. The host is created before the service in each test, and nothing completes until it is
 * stepped or advanced.
 */
using MixCrew.Services.Consent;

namespace MixCrew.Services.Tests.Consent;

public class ConsentServiceTests
{
    /// <summary>Runs update then form as the game does; returns the errors seen and whether ads may be requested.</summary>
    static (ConsentError? update, ConsentError? form, bool ads, bool finished) Flow(HeadlessHost host, ConsentService s, double seconds = 1)
    {
        ConsentError? u = null, f = null;
        var finished = false;
        // An update error ends the flow here without asking for the form. Otherwise the form's
        // callback ends it, with or without an error.
        s.Update(new ConsentRequest(), e =>
        {
            u = e;
            if (e != null) { finished = true; return; }
            s.LoadAndShowFormIfRequired(fe => { f = fe; finished = true; });
        });
        host.Advance(seconds);
        // The tuple is a snapshot. Ads count as allowed only when the flow finished without an
        // error, so a form still open gives false whatever the service would say.
        return (u, f, finished && u == null && f == null && s.CanRequestAds(), finished);
    }

    /// <summary>
    /// Each answer is played over two launches that share one folder, so the second host can know
    /// the answer only from what the first one stored there.
    /// </summary>
    [Fact]
    public void The_visible_form_shows_on_the_first_launch_only_and_its_answer_decides_the_ads()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mixcrew-consent-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            foreach (var (consent, expectAds) in new[] { (false, false), (true, true) })
            {
                // Without this, the second round would start with the answer of the first and its
                // form would never appear.
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
                using (var host = HeadlessHost.InFolder(dir))
                {
                    var s = new VisibleConsentService();
                    var first = Flow(host, s);
                    Assert.False(first.finished); // the form waits for the player
                    Assert.Equal(ConsentStatus.Required, s.Status);
                    host.TapObject(consent ? "ConsentAccept" : "ConsentDecline");
                    host.StepFrames(2);
                    Assert.Null(GameObject.Find(ConsentForm.Name));
                    // Asked of the service directly, since the tuple in first was taken before the
                    // tap.
                    Assert.Equal(expectAds, s.CanRequestAds());
                    Assert.Equal(1, s.FormsShown);
                    host.Quit();
                }
                using (var host = HeadlessHost.InFolder(dir))
                {
                    var s = new VisibleConsentService();
                    var second = Flow(host, s);
                    Assert.True(second.finished);
                    Assert.Equal(0, s.FormsShown);
                    Assert.Null(GameObject.Find(ConsentForm.Name));
                    Assert.Equal(consent ? ConsentStatus.Consented : ConsentStatus.Declined, s.Status);
                    Assert.Equal(expectAds, second.ads);
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// In the last row the player would consent, but error 3 comes first: no form is shown, the
    /// flow still finishes, and ads stay off.
    /// </summary>
    [Theory]
    [InlineData(false, false, null, true, true)]   // not required: ads at once
    [InlineData(true, true, null, true, true)]     // required, the player consents
    [InlineData(true, false, null, true, false)]   // required, the player declines
    [InlineData(false, false, null, false, false)] // the service says no whatever the status
    [InlineData(true, true, 3, true, false)]       // the form fails to load
    public void A_scripted_flow_ends_as_chosen(bool required, bool consents, int? formError, bool adsAllowed, bool expectAds)
    {
        using var host = new HeadlessHost();
        // A null AdsAllowed leaves the decision to the consent status; false overrides it, as in
        // the fourth row, where no form is required and ads are still refused.
        var s = new ScriptedConsentService
        {
            FormRequired = required,
            PlayerConsents = consents,
            FormError = formError is { } c ? new ConsentError(c, "form unavailable") : null,
            AdsAllowed = adsAllowed ? null : false,
        };
        var r = Flow(host, s);
        Assert.True(r.finished);
        Assert.Null(r.update);
        Assert.Equal(formError, r.form?.Code);
        Assert.Equal(expectAds, r.ads);
        Assert.Equal(required && formError == null ? 1 : 0, s.FormsShown);
    }

    /// <summary>
    /// Asking for the form before any Update reports an error through the callback; it does not
    /// throw, and no form is shown.
    /// </summary>
    [Fact]
    public void An_update_error_ends_the_flow_and_a_form_asked_for_first_fails()
    {
        using var host = new HeadlessHost();
        var s = new ScriptedConsentService { UpdateError = new ConsentError(2, "no network") };
        var r = Flow(host, s);
        Assert.Equal("no network", r.update?.Message);
        Assert.Equal(0, s.FormRequests);
        Assert.False(s.CanRequestAds());

        var early = new ScriptedConsentService();
        ConsentError? e = null;
        early.LoadAndShowFormIfRequired(x => e = x);
        host.StepFrames(2);
        Assert.NotNull(e);
        Assert.Equal(0, early.FormsShown);
    }

    /// <summary>
    /// With a delay of 0.5 s, nothing may arrive by 0.45 s and the callback must have come by 0.55
    /// s. The 0.05 s on either side leaves room for whole frames.
    /// </summary>
    [Fact]
    public void Completions_come_a_frame_or_more_later_never_inside_the_call()
    {
        using var host = new HeadlessHost();
        var s = new ScriptedConsentService { UpdateDelay = 0.5f };
        var called = false;
        s.Update(new ConsentRequest(), _ => called = true);
        Assert.False(called);
        host.Advance(0.45);
        Assert.False(called);
        host.Advance(0.1);
        Assert.True(called);
    }
}
