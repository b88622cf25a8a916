// ConsentManager: runs the second ad service's consent flow when its object starts: update the
// consent information, let the service show its form when consent is required, and once ads may be
// requested start the app-open ads. An error at either step is logged and leaves the app-open ads
// off for this launch.
// Uses: ads (AppOpenAdController).
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Services.Consent;

namespace MixCrew.Game.Services;

public sealed class ConsentManager : MonoBehaviour
{
    /// <summary>The second ad service's consent component; given by the scene set-up.</summary>
    public ConsentService consent = null!;

    public override void Start()
    {
        var request = new ConsentRequest(); // the game sets none of its options
        consent.Update(request, OnConsentInfoUpdated);
    }

    void OnConsentInfoUpdated(ConsentError? error)
    {
        if (error != null)
        {
            Debug.LogError(error.Message);
            return;
        }
        consent.LoadAndShowFormIfRequired(OnConsentFormDone);
    }

    void OnConsentFormDone(ConsentError? formError)
    {
        if (formError != null)
        {
            Debug.LogError(formError.Message);
            return;
        }
        if (consent.CanRequestAds()) AppOpenAdController.ins.Setup();
    }
}
