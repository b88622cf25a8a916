// VisibleReviewService: the review sheet a player sees in the window: five stars, "Submit" and
// "Not now", over everything else; Escape is "Not now". The request is granted after a short pause;
// the launch completes when the sheet is closed either way (a store never says whether a review was
// left). The game hands it its drawn stars (outline and filled), so they look like its own rating's.

namespace MixCrew.Services.Review;

public sealed class VisibleReviewService : IReviewService
{
    public float RequestDelay { get; set; } = 0.3f;
    /// <summary>The star as drawn before and after it is chosen; without them a star is a plain "*".</summary>
    public Sprite? StarOutline { get; set; }
    public Sprite? StarFilled { get; set; }

    public ReviewClient CreateClient() => new Client(this);

    sealed class Client : ReviewClient
    {
        readonly VisibleReviewService s;
        public Client(VisibleReviewService s) { this.s = s; }

        public override ReviewOperation<ReviewTicket> RequestReviewFlow()
        {
            var op = new ReviewOperation<ReviewTicket>();
            var host = ServiceHost.Get();
            host.After(s.RequestDelay, () => Finish(op, NewTicket(), ReviewErrorCode.NoError));
            return op;
        }

        protected override void Launch(ReviewOperation<bool> op)
        {
            ReviewSheet.Show(() => Finish(op, true, ReviewErrorCode.NoError), s.StarOutline, s.StarFilled);
        }
    }
}

/// <summary>The sheet's widgets, made when shown and destroyed when closed.</summary>
internal static class ReviewSheet
{
    public static void Show(Action closed, Sprite? outline = null, Sprite? filled = null)
    {
        var root = GameObject.CreateUI("ReviewSheet");
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = 1075; // above the banners and the MREC, below full-screen ads
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ScreenShape.PortraitReference;
        scaler.landscapeReferenceResolution = ScreenShape.LandscapeReference;
        scaler.screenMatchMode = ScreenMatchMode.Expand; // the whole layout fits portrait and landscape windows
        var dim = Overlay.Stretch("Dim", root.transform);
        Overlay.Image(dim, new Color(0, 0, 0, 0.6f));
        var sheet = Overlay.Rect("Sheet", root.transform, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(1080, 660));
        Overlay.Image(sheet, Color.FromHex("#F4F4F8"));
        Overlay.Label("Title", sheet.transform, "Rate MixCrew", 64, Color.FromHex("#202124"), new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1000, 100));
        Overlay.Label("Note", sheet.transform, "Store review (sample sheet)", 36, Color.FromHex("#5F6368"), new Vector2(0.5f, 1f), new Vector2(0, -165), new Vector2(1000, 60));
        var lit = new GameObject[5];
        var stars = new Image[5];
        var chosen = 0;
        void Choose(int n)
        {
            chosen = n;
            for (var k = 0; k < 5; k++)
            {
                if (lit[k] != null) lit[k].SetActive(k < chosen);
                else stars[k].color = k < chosen ? Color.FromHex("#FBBC04") : Color.FromHex("#DADCE0");
            }
        }
        for (var i = 0; i < 5; i++)
        {
            var n = i + 1;
            var at = new Vector2((i - 2) * 160, 0);
            if (outline != null && filled != null)
            {
                // The game's own star: outlined until chosen, its filled "Lit" child over it after.
                var go = Overlay.Rect($"Star{n}", sheet.transform, new Vector2(0.5f, 0.55f), at, new Vector2(140, 140));
                stars[i] = Overlay.Image(go, Color.white);
                stars[i].sprite = outline;
                go.AddComponent<Button>().onClick.AddListener(() => Choose(n));
                var l = Overlay.Rect("Lit", go.transform, Vector2.half, Vector2.zero, new Vector2(140, 140));
                Overlay.Image(l, Color.white, raycastTarget: false).sprite = filled;
                l.SetActive(false);
                lit[i] = l;
                continue;
            }
            var b = Overlay.Button($"Star{n}", sheet.transform, new Vector2(0.5f, 0.55f), at, new Vector2(130, 130),
                Color.FromHex("#DADCE0"), "*", () => Choose(n));
            stars[i] = b.GetComponent<Image>()!;
            b.GetComponentInChildren<Text>()!.fontSize = 120; // a star glyph large enough to read on a small window
        }
        void Close()
        {
            if (root.IsDestroyed) return;
            EngineObject.Destroy(root);
            closed();
        }
        root.AddComponent<SheetKeys>().notNow = Close;
        Overlay.Button("Btn_NotNow", sheet.transform, new Vector2(0.5f, 0f), new Vector2(-230, 110), new Vector2(400, 120), Color.FromHex("#DADCE0"), "Not now", Close);
        Overlay.Button("Btn_Submit", sheet.transform, new Vector2(0.5f, 0f), new Vector2(230, 110), new Vector2(400, 120), Color.FromHex("#1558B0"), "Submit", Close);
    }

    /// <summary>Escape on the sheet is "Not now", as a store's sheet goes with the back key.</summary>
    sealed class SheetKeys : MonoBehaviour
    {
        public Action? notNow;

        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) notNow?.Invoke();
        }
    }
}
