// ConsentService: the consent component of the second ad service, our own stand-in. The game asks it
// to update the consent information, then to load its consent form and show it when consent is
// required, then whether ads may be requested. Our rules: consent is required while the player has
// not answered the form on this device; ads may be requested when consent is not required or the
// player consented (a decline means no ads from this service in that launch). Completions arrive
// on the main thread, a frame or more after the call.

namespace MixCrew.Services.Consent;

/// <summary>Options of one update; the game leaves them as they are made.</summary>
public sealed class ConsentRequest
{
    /// <summary>Treat the player as under the age of consent.</summary>
    public bool UnderAgeOfConsent { get; set; }
}

public sealed record ConsentError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

public enum ConsentStatus { Unknown, NotRequired, Required, Consented, Declined }

public abstract class ConsentService
{
    /// <summary>The store key of the form's answer: 1 consented, 0 declined.</summary>
    public const string AnswerKey = "ConsentForm.Answer";

    public ConsentStatus Status { get; protected set; } = ConsentStatus.Unknown;

    public int Updates { get; private set; }
    public int FormRequests { get; private set; }
    public int FormsShown { get; protected set; }
    /// <summary>The form is on screen waiting for an answer (the game holds its own prompts meanwhile).</summary>
    public bool FormShowing { get; protected set; }

    /// <summary>Ads may be requested: consent is not required, or the player gave it.</summary>
    public virtual bool CanRequestAds() => Status is ConsentStatus.NotRequired or ConsentStatus.Consented;

    /// <summary>Updates the consent information; <paramref name="done"/> gets an error or null.</summary>
    public void Update(ConsentRequest request, Action<ConsentError?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(done);
        Updates++;
        OnUpdate(request, done);
    }

    /// <summary>Loads the form and shows it when consent is required; <paramref name="done"/> gets an error or null.</summary>
    public void LoadAndShowFormIfRequired(Action<ConsentError?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        FormRequests++;
        if (Status == ConsentStatus.Unknown)
        {
            Later(0, () => done(new ConsentError(1, "the consent information was not updated before the form was asked for")));
            return;
        }
        OnLoadAndShow(done);
    }

    protected abstract void OnUpdate(ConsentRequest request, Action<ConsentError?> done);
    protected abstract void OnLoadAndShow(Action<ConsentError?> done);

    /// <summary>The answer kept on this device, if any.</summary>
    protected static ConsentStatus StoredAnswer()
    {
        if (!PlayerPrefs.HasKey(AnswerKey)) return ConsentStatus.Required;
        return PlayerPrefs.GetInt(AnswerKey, 0) == 1 ? ConsentStatus.Consented : ConsentStatus.Declined;
    }

    protected void Answer(bool consented)
    {
        PlayerPrefs.SetInt(AnswerKey, consented ? 1 : 0);
        PlayerPrefs.Save();
        Status = consented ? ConsentStatus.Consented : ConsentStatus.Declined;
    }

    protected static void Later(float seconds, Action action) => ServiceHost.Get().After(seconds, action);
}
