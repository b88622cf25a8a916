// ScriptedConsentService: answers as a test says. The update may fail with a chosen error; consent
// is required or not as chosen; a required form is answered at once by the scripted player, or fails
// to load with a chosen error; "can request ads" may be forced either way. Each answer comes a
// chosen game time later (one frame at least), or never.
namespace MixCrew.Services.Consent;

public sealed class ScriptedConsentService : ConsentService
{
    /// <summary>The update's error; null means it succeeds.</summary>
    public ConsentError? UpdateError { get; set; }
    /// <summary>The update never completes.</summary>
    public bool UpdateNeverCompletes { get; set; }
    public float UpdateDelay { get; set; }

    /// <summary>Whether the update finds that the form must be shown.</summary>
    public bool FormRequired { get; set; }
    /// <summary>The form's error (load or show); null means it succeeds.</summary>
    public ConsentError? FormError { get; set; }
    public float FormDelay { get; set; }
    /// <summary>What the scripted player answers on a shown form.</summary>
    public bool PlayerConsents { get; set; } = true;

    /// <summary>Overrides the service's own rule for "can request ads" when set.</summary>
    public bool? AdsAllowed { get; set; }

    public int AdsQuestions { get; private set; }

    public override bool CanRequestAds()
    {
        AdsQuestions++;
        return AdsAllowed ?? base.CanRequestAds();
    }

    protected override void OnUpdate(ConsentRequest request, Action<ConsentError?> done)
    {
        if (UpdateNeverCompletes) return;
        Later(UpdateDelay, () =>
        {
            if (UpdateError != null) { done(UpdateError); return; }
            if (Status is not (ConsentStatus.Consented or ConsentStatus.Declined))
                Status = FormRequired ? ConsentStatus.Required : ConsentStatus.NotRequired;
            done(null);
        });
    }

    protected override void OnLoadAndShow(Action<ConsentError?> done)
    {
        Later(FormDelay, () =>
        {
            if (FormError != null) { done(FormError); return; }
            if (Status == ConsentStatus.Required)
            {
                FormsShown++;
                Status = PlayerConsents ? ConsentStatus.Consented : ConsentStatus.Declined;
            }
            done(null);
        });
    }
}
