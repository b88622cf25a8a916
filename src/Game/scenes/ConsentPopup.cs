// ConsentPopup: the widgets of the game's privacy popup (CDPR_CCPA) in the boot scene. The popup's
// first child holds the two panels and nothing visible of its own, so with both panels hidden it
// neither shows nor takes a tap. Each panel dims the screen behind its content card; the card waits
// above the screen and the setup moves it to (0, -1000) below the top, into view. When the settings
// ask for it, the popup's setup runs as the boot scene starts.
// Uses: content (Glyph, Palette, StageArt); services (CDPR_CCPA, ConsentToggle, GameServices).
using MixCrew.Engine;
using MixCrew.Game.Content;
using MixCrew.Game.Services;

namespace MixCrew.Game.Scenes;

public static class ConsentPopup
{
    public const string Name = "CDPR_CCPA";

    public static CDPR_CCPA Build(GameServices services, StageArt art)
    {
        var canvas = UiBuilder.Canvas(Name, sortingOrder: 1060); // above the ad input panel and the banners, below full-screen ads
        EngineObject.DontDestroyOnLoad(canvas);
        var popup = canvas.AddComponent<CDPR_CCPA>();
        popup.geolocation = services.Geolocation;
        popup.privacyPolicyUrl = services.PrivacyPolicyUrl;
        var root = UiBuilder.Stretch("Root", canvas.transform);

        popup.GDPR = Panel(root.transform, art, "GDPR", popup, "Your data, your choice",
            "MixCrew and its ad partners use data from this device, such as an advertising identifier and your approximate location, to show ads and to learn how the game is played. Tap Agree to allow it, or No, thanks to refuse.",
            out popup.transContentGDPR, out popup.toggleAgeGDPR);
        popup.CCPA = Panel(root.transform, art, "CCPA", popup, "California privacy notice",
            "As a California resident you may refuse the sale or sharing of your personal information. MixCrew's ad partners use data from this device to show ads. Tap Agree to allow it, or No, thanks to opt out.",
            out popup.transContentCCPA, out popup.toggleAgeCCPA);
        popup.GDPR.SetActive(false);
        popup.CCPA.SetActive(false);

        if (services.PrivacyPopup) canvas.AddComponent<ConsentPopupStarter>().popup = popup;
        var queue = canvas.AddComponent<PromptQueue>();
        queue.consent = services.Consent;
        queue.group = canvas.AddComponent<CanvasGroup>();
        return popup;
    }

    static GameObject Panel(Transform parent, StageArt art, string name, CDPR_CCPA popup, string title, string body, out RectTransform content, out ConsentToggle toggle)
    {
        var panel = UiBuilder.Stretch(name, parent);
        UiBuilder.Image(panel, null, Palette.Dim); // takes every tap while the panel is up
        var card = UiBuilder.Rect("Content", panel.transform, new Vector2(0.5f, 1f), new Vector2(0, 1200), new Vector2(940, 1320));
        UiBuilder.Image(card, null, Palette.PanelBg);
        content = (RectTransform)card.transform;

        UiBuilder.Label("Title", card.transform, title, 72, Palette.Cream, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(880, 130)).bold = true;
        UiBuilder.Label("Body", card.transform, body, 42, Palette.Cream, new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(860, 460));

        ConsentToggle? made = null;
        var box = UiBuilder.Button("Toggle_Age", card.transform, new Vector2(0.5f, 0f), new Vector2(-340, 560), new Vector2(110, 110), null, Palette.Shadow, null, () => made!.Btn_Toggle());
        var tick = UiBuilder.Rect("Checkmark", box.transform, Vector2.half, Vector2.zero, new Vector2(110, 110));
        UiBuilder.Image(tick, null, Palette.ButtonMint, raycastTarget: false);
        UiBuilder.Image(UiBuilder.Rect("Tick", tick.transform, Vector2.half, Vector2.zero, new Vector2(90, 90)), art.glyphs[Glyph.Tick], Color.white, raycastTarget: false);
        toggle = made = box.gameObject.AddComponent<ConsentToggle>();
        toggle.checkmark = tick;
        tick.SetActive(toggle.isOn); // the toggle showed its state before it knew its tick
        var ageLabel = UiBuilder.Label("AgeText", card.transform, "I am 16 years or older", 44, Palette.Cream, new Vector2(0.5f, 0f), new Vector2(70, 560), new Vector2(680, 110));
        ageLabel.alignment = TextAnchor.MiddleLeft;

        var link = UiBuilder.Button("Btn_Ruler2", card.transform, new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(600, 90), null, Color.clear, null, popup.Btn_Ruler2);
        UiBuilder.Label("Label", link.transform, "Read our privacy policy", 42, Palette.Sky, Vector2.half, Vector2.zero, new Vector2(600, 90));

        UiBuilder.Button("Btn_Agree", card.transform, new Vector2(0.5f, 0f), new Vector2(0, 270), new Vector2(700, 140), null, Palette.ButtonMint, "Agree", popup.Btn_Agree);
        UiBuilder.Button("BtnNoThanks", card.transform, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(700, 120), null, Palette.Shadow, "No, thanks", popup.BtnNoThanks, 48);
        return panel;
    }
}

/// <summary>Keeps the popup's panels out of sight while the ad service's consent form is up, so the
/// first launch shows one prompt at a time.</summary>
public sealed class PromptQueue : MonoBehaviour
{
    public MixCrew.Services.Consent.ConsentService? consent;
    /// <summary>On the popup's canvas: hides it and lets taps through without touching its panels' state.</summary>
    public CanvasGroup group = null!;

    public override void LateUpdate()
    {
        var show = consent is not { FormShowing: true };
        group.alpha = show ? 1f : 0f;
        group.blocksRaycasts = show;
    }
}

/// <summary>Runs the popup's setup once, when the boot scene starts.</summary>
public sealed class ConsentPopupStarter : MonoBehaviour
{
    public CDPR_CCPA popup = null!;

    public override void Start() => popup.Setup();
}
