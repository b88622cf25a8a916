// SampleAdOverlay: the sample ads the visible services draw in the window, clearly marked as samples
// of our own: full-screen ads (interstitial, rewarded with its countdown, app-open) with a close
// button "AdClose" after a short delay, bottom banners ("BannerCollapse" folds a collapsible one) and
// the 300 x 250 point medium rectangle at the position the game asked for. Full-screen ads sit above
// everything; banners and the MREC above the game's screens. Every overlay survives scene loads and
// can be found and tapped by name headless.

namespace MixCrew.Services.Ads;

internal static class SampleAdOverlay
{
    public const int FullScreenOrder = 1100;
    public const int BannerOrder = 1050;

    static readonly Color Ink = Color.FromHex("#202124");
    static readonly Color Paper = Color.FromHex("#F8F9FA");

    /// <summary>A full-screen sample ad. rewardSeconds 0 means no reward.</summary>
    public static SampleFullScreenAd ShowFullScreen(string name, string title, Color tone, float closeAfter, float rewardSeconds,
        Action clicked, Action<bool> closed, Action rewardEarned)
    {
        var root = GameObject.CreateUI(name);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = FullScreenOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ScreenShape.PortraitReference;
        scaler.landscapeReferenceResolution = ScreenShape.LandscapeReference;
        scaler.screenMatchMode = ScreenMatchMode.Expand; // the whole layout fits portrait and landscape windows
        Overlay.Image(Overlay.Stretch("Backdrop", root.transform), tone);

        var badge = Overlay.Rect("AdBadge", root.transform, new Vector2(0f, 1f), new Vector2(110, -110), new Vector2(150, 80));
        Overlay.Image(badge, Color.FromHex("#FBBC04"), raycastTarget: false);
        Overlay.Label("Label", badge.transform, "AD", 48, Ink, Vector2.half, Vector2.zero, new Vector2(150, 80)).bold = true;
        var titleText = Overlay.Label("AdTitle", root.transform, title, 84, Paper, Vector2.half, Vector2.zero, Vector2.zero);
        titleText.bold = true;
        var note = Overlay.Label("AdNote", root.transform, "MixCrew sample ad - not a real advertisement", 40, Paper, Vector2.half, Vector2.zero, Vector2.zero);

        var ad = root.AddComponent<SampleFullScreenAd>();
        var body = Overlay.Button("AdBody", root.transform, Vector2.half, Vector2.zero, new Vector2(860, 860), Paper, "Tap to learn more", () => ad.Click());
        // The art in the upper part of the card, the caption in a band below it: neither covers the other.
        var caption = body.GetComponentInChildren<Text>()!;
        caption.fontSize = 56;
        var band = (RectTransform)caption.transform;
        band.anchorMin = band.anchorMax = new Vector2(0.5f, 0f);
        band.anchoredPosition = new Vector2(0, 150);
        band.sizeDelta = new Vector2(860, 160);
        var art = Overlay.Rect("AdArt", body.transform, Vector2.half, new Vector2(0, 120), new Vector2(360, 360));
        Overlay.Image(art, tone, raycastTarget: false);

        Text? countdown = null;
        if (rewardSeconds > 0)
            countdown = Overlay.Label("AdCountdown", root.transform, "", 60, Paper, Vector2.half, Vector2.zero, Vector2.zero);
        var close = Overlay.Button("AdClose", root.transform, new Vector2(1f, 1f), new Vector2(-110, -110), new Vector2(130, 130), Paper, "X", () => ad.Close());
        close.gameObject.SetActive(closeAfter <= 0);

        ad.Arrange = new SampleAdLayout((RectTransform)titleText.transform, (RectTransform)note.transform, (RectTransform)body.transform,
            countdown == null ? null : (RectTransform)countdown.transform);
        ad.Setup(close.gameObject, countdown, closeAfter, rewardSeconds, clicked, closed, rewardEarned);
        return ad;
    }

    /// <summary>A pixel canvas (one unit per screen pixel) for ads placed in points.</summary>
    static GameObject PixelCanvas(string name, int order)
    {
        var root = GameObject.CreateUI(name);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = order;
        return root;
    }

    /// <summary>A widget whose top-left corner sits at (x, y) screen pixels from the top-left.</summary>
    static GameObject PixelRect(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return go;
    }

    /// <summary>A banner of 320 x height points centred at the bottom (or top) of the screen.</summary>
    public static GameObject ShowBanner(string name, Color background, float density, float heightPoints, bool atTop, Action clicked, Action? collapse)
    {
        var root = PixelCanvas(name, BannerOrder);
        var w = Math.Min(Screen.width, 320 * density);
        var h = heightPoints * density;
        var bar = PixelRect("BannerAd", root.transform, (Screen.width - w) / 2f, atTop ? 0 : Screen.height - h, w, h);
        Overlay.Image(bar, background.a > 0 ? background : Color.FromHex("#303134"));
        bar.AddComponent<Button>().onClick.AddListener(clicked);
        var label = Overlay.Label("Label", bar.transform, "AD  Sample banner - MixCrew", (int)Math.Max(10, 14 * density), Paper, Vector2.half, Vector2.zero, new Vector2(w, Math.Min(h, 40 * density)));
        label.raycastTarget = false;
        if (collapse != null)
        {
            var b = Overlay.Rect("BannerCollapse", bar.transform, new Vector2(1f, 1f), new Vector2(-16 * density, -16 * density), new Vector2(28 * density, 28 * density));
            Overlay.Image(b, Paper);
            b.AddComponent<Button>().onClick.AddListener(collapse);
            Overlay.Label("Label", b.transform, "v", (int)Math.Max(10, 16 * density), Ink, Vector2.half, Vector2.zero, new Vector2(28 * density, 28 * density));
        }
        return root;
    }

    /// <summary>The 300 x 250 point medium rectangle with its top-left corner at (x, y) points.</summary>
    public static GameObject ShowMRec(float x, float y, float density, Action clicked)
    {
        var root = PixelCanvas("SampleMRec", BannerOrder);
        var rect = PixelRect("MRecAd", root.transform, x * density, y * density, 300 * density, 250 * density);
        Overlay.Image(rect, Color.FromHex("#E8F0FE"));
        rect.AddComponent<Button>().onClick.AddListener(clicked);
        var mark = Overlay.Rect("AdBadge", rect.transform, new Vector2(0f, 1f), new Vector2(22 * density, -14 * density), new Vector2(36 * density, 20 * density));
        Overlay.Image(mark, Color.FromHex("#FBBC04"), raycastTarget: false);
        Overlay.Label("Label", mark.transform, "AD", (int)Math.Max(8, 12 * density), Ink, Vector2.half, Vector2.zero, new Vector2(36 * density, 20 * density));
        Overlay.Label("Title", rect.transform, "Sample MREC", (int)Math.Max(10, 24 * density), Ink, Vector2.half, new Vector2(0, 20 * density), new Vector2(290 * density, 40 * density)).bold = true;
        Overlay.Label("Note", rect.transform, "MixCrew sample ad (300 x 250)", (int)Math.Max(8, 13 * density), Ink, Vector2.half, new Vector2(0, -20 * density), new Vector2(290 * density, 30 * density));
        return root;
    }
}

/// <summary>Where a full-screen sample ad's title, note, card and countdown sit, by the window's shape:
/// on a tall window stacked down the middle; on a wide one (a canvas 1700 units high and at least 2400
/// wide) the words in a column on the left and the card on the right, so none of them crowds another.</summary>
internal sealed class SampleAdLayout(RectTransform title, RectTransform note, RectTransform card, RectTransform? countdown)
{
    public bool Wide { get; private set; }

    public void Apply(bool wide)
    {
        Wide = wide;
        if (wide)
        {
            const float column = -620, width = 1000;
            Place(title, new Vector2(column, 230), new Vector2(width, 220));
            Place(note, new Vector2(column, 60), new Vector2(width, 110));
            Place(card, new Vector2(560, 0), new Vector2(860, 860));
            if (countdown != null) Place(countdown, new Vector2(column, -200), new Vector2(width, 160));
        }
        else
        {
            Place(title, new Vector2(0, 750), new Vector2(1000, 140));
            Place(note, new Vector2(0, 640), new Vector2(1000, 70));
            Place(card, new Vector2(0, -40), new Vector2(860, 860));
            if (countdown != null) Place(countdown, new Vector2(0, -840), new Vector2(1000, 160));
        }
    }

    static void Place(RectTransform rt, Vector2 offset, Vector2 size)
    {
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
    }
}

/// <summary>A full-screen sample ad on screen: shows its close button after a delay, counts down a
/// reward when it has one, and ends once, through the close button or the service.</summary>
internal sealed class SampleFullScreenAd : MonoBehaviour
{
    GameObject closeButton = null!;
    Text? countdown;
    float closeAfter, rewardSeconds, elapsed;
    Action clicked = null!;
    Action<bool> closed = null!;
    Action rewardEarned = null!;
    bool earned, ended;
    internal SampleAdLayout Arrange = null!;

    internal void Setup(GameObject close, Text? countdown, float closeAfter, float rewardSeconds, Action clicked, Action<bool> closed, Action rewardEarned)
    {
        closeButton = close;
        this.countdown = countdown;
        this.closeAfter = closeAfter;
        this.rewardSeconds = rewardSeconds;
        this.clicked = clicked;
        this.closed = closed;
        this.rewardEarned = rewardEarned;
        Arrange.Apply(ScreenShape.IsLandscapeNow);
        ShowCountdown();
    }

    public bool Earned => earned;
    public bool Ended => ended;

    public override void Update()
    {
        if (ended) return;
        if (ScreenShape.IsLandscapeNow != Arrange.Wide) Arrange.Apply(ScreenShape.IsLandscapeNow); // the window was resized
        elapsed += Time.unscaledDeltaTime;
        if (!closeButton.activeSelf && elapsed >= closeAfter) closeButton.SetActive(true);
        if (rewardSeconds > 0 && !earned && elapsed >= rewardSeconds)
        {
            earned = true;
            rewardEarned();
        }
        ShowCountdown();
    }

    void ShowCountdown()
    {
        if (countdown == null) return;
        countdown.text = earned ? "Reward earned! Close the ad to collect it."
            : $"Reward in {Math.Max(1, (int)Math.Ceiling(rewardSeconds - elapsed))} s";
    }

    public void Click()
    {
        if (!ended) clicked();
    }

    public void Close()
    {
        if (ended) return;
        ended = true;
        Destroy(gameObject);
        closed(earned);
    }
}
