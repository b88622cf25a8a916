// ScriptedDirectAdService: the second ad service as a test scripts it, with no timing of its own.
// Initialising answers with a status, with none, or waits; each load takes the next scripted answer
// or waits for the test; a shown ad opens (or fails, as scripted) and stays open until the test
// closes it. Answers reach the game on the next frame.
namespace MixCrew.Services.Ads;

/// <summary>The answer to one load of the second service.</summary>
public enum DirectLoadAnswer { Fill, Fail, Nothing }

public sealed class ScriptedDirectAdService : DirectAdService
{
    public enum InitAnswer { Status, NoStatus, Wait }

    public InitAnswer InitializeAnswer { get; set; } = InitAnswer.Status;
    public int InitializeCalls { get; private set; }

    public ScriptedDirectFormat AppOpen { get; } = new();
    public ScriptedDirectFormat Interstitial { get; } = new();

    /// <summary>Banner views made, in order, and whether a load fills them by itself.</summary>
    public List<DirectBannerView> Banners { get; } = new();
    public bool BannerFills { get; set; } = true;

    protected override void BeginInitialize()
    {
        InitializeCalls++;
        if (InitializeAnswer == InitAnswer.Status) CompleteInitialize(new InitStatus());
        else if (InitializeAnswer == InitAnswer.NoStatus) CompleteInitialize(null);
    }

    /// <summary>Completes an initialisation that waits, with a status or none.</summary>
    public void CompleteInitialization(bool withStatus = true) => CompleteInitialize(withStatus ? new InitStatus() : null);

    ScriptedDirectFormat Of(DirectFormat f) => f == DirectFormat.AppOpen ? AppOpen : Interstitial;

    protected override void BeginLoad(PendingLoad load) => Of(load.Format).LoadAsked(load);

    protected internal override void BeginShow(DirectFullScreenAd ad)
    {
        var f = ad is AppOpenAd ? AppOpen : Interstitial;
        f.Shows.Add(ad);
        if (f.NextShowFails is { } e)
        {
            f.NextShowFails = null;
            ad.ReportFailed(new AdError(-23, e));
        }
        else ad.ReportOpened();
    }

    protected override void OnBannerCreated(DirectBannerView view) => Banners.Add(view);

    protected internal override void OnBannerLoadRequested(DirectBannerView view, AdRequest request)
    {
        if (BannerFills) view.ReportLoaded();
    }

    public sealed class ScriptedDirectFormat
    {
        readonly List<PendingLoad> pending = new();

        public Queue<DirectLoadAnswer> NextLoads { get; } = new();
        public string FailText { get; set; } = "No fill";
        /// <summary>Set: the next show fails with this text instead of opening.</summary>
        public string? NextShowFails { get; set; }

        public int LoadRequests { get; private set; }
        public List<DirectFullScreenAd> Loaded { get; } = new();
        public List<DirectFullScreenAd> Shows { get; } = new();
        public bool LoadPending => pending.Count > 0;
        public DirectFullScreenAd? LastShown => Shows.Count > 0 ? Shows[^1] : null;

        internal void LoadAsked(PendingLoad load)
        {
            LoadRequests++;
            if (NextLoads.TryDequeue(out var a)) Answer(load, a);
            else pending.Add(load);
        }

        void Answer(PendingLoad load, DirectLoadAnswer a)
        {
            switch (a)
            {
                case DirectLoadAnswer.Fill: Loaded.Add(load.Fill("scripted")); break;
                case DirectLoadAnswer.Fail: load.Fail(new AdError(3, FailText)); break;
                default: load.AnswerNothing(); break;
            }
        }

        /// <summary>Answers the oldest waiting load; false when none waits.</summary>
        public bool AnswerLoad(DirectLoadAnswer a = DirectLoadAnswer.Fill)
        {
            if (pending.Count == 0) return false;
            var l = pending[0];
            pending.RemoveAt(0);
            Answer(l, a);
            return true;
        }

        DirectFullScreenAd Shown => LastShown ?? throw new InvalidOperationException("no ad of this kind has been shown");

        public void Close() => Shown.ReportClosed();
        public void Click() => Shown.ReportClicked();
        public void Pay(long micros, string currency = "USD") => Shown.ReportPaid(new AdValue(micros, currency));
    }
}
