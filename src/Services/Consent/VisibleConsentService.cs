// VisibleConsentService: the consent form a player sees in the window. The update finds consent
// required while no answer is kept in the key-value store (so the form shows on the first launch);
// the form covers the screen with "Consent" and "Do not consent"; the answer is kept in the store and
// later launches show no form.

namespace MixCrew.Services.Consent;

public sealed class VisibleConsentService : ConsentService
{
    /// <summary>Game time the update takes (a service asks its server).</summary>
    public float UpdateDelay { get; set; } = 0.2f;

    protected override void OnUpdate(ConsentRequest request, Action<ConsentError?> done)
    {
        Later(UpdateDelay, () =>
        {
            Status = StoredAnswer();
            done(null);
        });
    }

    protected override void OnLoadAndShow(Action<ConsentError?> done)
    {
        if (Status != ConsentStatus.Required)
        {
            Later(0, () => done(null));
            return;
        }
        FormsShown++;
        FormShowing = true;
        ConsentForm.Show(consented =>
        {
            FormShowing = false;
            Answer(consented);
            done(null);
        });
    }
}

/// <summary>The form's widgets, made when shown and destroyed when answered.</summary>
internal static class ConsentForm
{
    public const string Name = "ConsentForm";

    public static void Show(Action<bool> answered)
    {
        var root = GameObject.CreateUI(Name);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = 1100;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ScreenShape.PortraitReference;
        scaler.landscapeReferenceResolution = ScreenShape.LandscapeReference;
        scaler.screenMatchMode = ScreenMatchMode.Expand; // the whole layout fits portrait and landscape windows
        Overlay.Image(Overlay.Stretch("Dim", root.transform), new Color(0, 0, 0, 0.7f));
        var card = Overlay.Rect("Card", root.transform, Vector2.half, Vector2.zero, new Vector2(960, 1200));
        Overlay.Image(card, Color.FromHex("#FFFFFF"));
        var ink = Color.FromHex("#202124");
        Overlay.Label("Title", card.transform, "Your privacy choices", 64, ink, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(900, 100));
        Overlay.Label("Note", card.transform, "Ad service consent (sample form)", 36, Color.FromHex("#5F6368"), new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(900, 60));
        Overlay.Label("Body", card.transform,
            "The ad service would like to use data from this device, such as an advertising identifier, to choose the ads you see and to measure them.",
            40, ink, new Vector2(0.5f, 0.55f), Vector2.zero, new Vector2(860, 520));
        var done = false;
        void Answer(bool consented)
        {
            if (done) return; // two taps in one frame answer once
            done = true;
            EngineObject.Destroy(root);
            answered(consented);
        }
        Overlay.Button("ConsentAccept", card.transform, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(800, 130), Color.FromHex("#1558B0"), "Consent", () => Answer(true));
        Overlay.Button("ConsentDecline", card.transform, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(800, 130), Color.FromHex("#DADCE0"), "Do not consent", () => Answer(false));
    }
}
