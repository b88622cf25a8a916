// VisibleReviewService: the review sheet a player sees in the window: five stars, "Submit" and
// "Not now", over everything else. The request is granted after a short pause; the launch completes
// when the sheet is closed either way (a store never says whether a review was left).

namespace MixCrew.Services.Review;

public sealed class VisibleReviewService : IReviewService
{
    public float RequestDelay { get; set; } = 0.3f;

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
            ReviewSheet.Show(() => Finish(op, true, ReviewErrorCode.NoError));
        }
    }
}

/// <summary>The sheet's widgets, made when shown and destroyed when closed.</summary>
internal static class ReviewSheet
{
    public static void Show(Action closed)
    {
        var root = GameObject.CreateUI("ReviewSheet");
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = 1075; // above the banners and the MREC, below full-screen ads
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 2340);
        scaler.screenMatchMode = ScreenMatchMode.Expand; // the whole layout fits portrait and landscape windows
        var dim = Overlay.Stretch("Dim", root.transform);
        Overlay.Image(dim, new Color(0, 0, 0, 0.6f));
        var sheet = Overlay.Rect("Sheet", root.transform, new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(1080, 660));
        Overlay.Image(sheet, Color.FromHex("#F4F4F8"));
        Overlay.Label("Title", sheet.transform, "Rate MixCrew", 64, Color.FromHex("#202124"), new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1000, 100));
        Overlay.Label("Note", sheet.transform, "Store review (sample sheet)", 36, Color.FromHex("#5F6368"), new Vector2(0.5f, 1f), new Vector2(0, -165), new Vector2(1000, 60));
        var stars = new Image[5];
        var chosen = 0;
        for (var i = 0; i < 5; i++)
        {
            var n = i + 1;
            var b = Overlay.Button($"Star{n}", sheet.transform, new Vector2(0.5f, 0.55f), new Vector2((i - 2) * 160, 0), new Vector2(130, 130),
                Color.FromHex("#DADCE0"), "*", () =>
                {
                    chosen = n;
                    for (var k = 0; k < 5; k++) stars[k].color = k < chosen ? Color.FromHex("#FBBC04") : Color.FromHex("#DADCE0");
                });
            stars[i] = b.GetComponent<Image>()!;
            b.GetComponentInChildren<Text>()!.fontSize = 120; // a star glyph large enough to read on a small window
        }
        void Close()
        {
            EngineObject.Destroy(root);
            closed();
        }
        Overlay.Button("Btn_NotNow", sheet.transform, new Vector2(0.5f, 0f), new Vector2(-230, 110), new Vector2(400, 120), Color.FromHex("#DADCE0"), "Not now", Close);
        Overlay.Button("Btn_Submit", sheet.transform, new Vector2(0.5f, 0f), new Vector2(230, 110), new Vector2(400, 120), Color.FromHex("#1558B0"), "Submit", Close);
    }
}
