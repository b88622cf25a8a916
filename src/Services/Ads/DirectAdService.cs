// DirectAdService: our own second ad service, which serves its own ads without mediation. The game
// initialises it (the completion gets a status, or none), loads app-open ads and interstitials with
// a request and a handler that receives the ad or an error, shows a loaded ad when it can be shown,
// and places a banner view. App-state notices turn the window losing and regaining focus into
// Background and Foreground. Every handler and ad event runs on the main thread, at the start of the
// next frame; app-state notices are delivered as the runtime raises them (already on the main thread).

namespace MixCrew.Services.Ads;

public sealed class InitStatus
{
    public string Description { get; init; } = "ready";
    public override string ToString() => Description;
}

/// <summary>One ad request; extras carry options such as a collapsible banner.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();
}

/// <summary>What one impression earned: micros of the currency unit.</summary>
public readonly record struct AdValue(long Micros, string CurrencyCode);

public sealed class ResponseInfo
{
    public string ResponseId { get; init; } = "";
    public string Network { get; init; } = "";
    public override string ToString() => $"{{ response: {ResponseId}, network: {Network} }}";
}

public sealed class AdError
{
    public int Code { get; }
    public string Message { get; }
    public AdError(int code, string message) { Code = code; Message = message; }
    public override string ToString() => $"{Code} {Message}";
}

public enum AppState { Background, Foreground }

public enum AdSize { Banner }

public enum BannerPosition { Top, Bottom }

public abstract class DirectAdService
{
    bool initStarted;
    readonly List<Action<InitStatus?>> initWaiters = new();
    Action<AppState>? appStateHandlers;
    Runtime? hooked;

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the service; the completion runs once it has started, with its status or none.
    /// A second call only adds its completion.</summary>
    public void Initialize(Action<InitStatus?> completion)
    {
        if (IsInitialized) { MainThread.Post(() => completion(new InitStatus())); return; }
        initWaiters.Add(completion);
        if (initStarted) return;
        initStarted = true;
        BeginInitialize();
    }

    protected abstract void BeginInitialize();

    protected void CompleteInitialize(InitStatus? status) => MainThread.Post(() =>
    {
        if (status != null) IsInitialized = true;
        var list = initWaiters.ToArray();
        initWaiters.Clear();
        foreach (var w in list) w(status);
    });

    // App state: subscribing hooks the runtime's pause notices.

    public event Action<AppState> AppStateChanged
    {
        add
        {
            appStateHandlers += value;
            var rt = Runtime.Require();
            if (hooked == rt) return;
            hooked = rt;
            rt.Platform.Paused += paused => appStateHandlers?.Invoke(paused ? AppState.Background : AppState.Foreground);
        }
        remove => appStateHandlers -= value;
    }

    // App-open ads and interstitials

    public void LoadAppOpenAd(string unitId, AdRequest request, Action<AppOpenAd?, AdError?> handler)
    {
        if (!Enabled) return;
        if (!IsInitialized) { MainThread.Post(() => handler(null, new AdError(-5, "The service has not been initialised"))); return; }
        BeginLoad(new PendingLoad(this, DirectFormat.AppOpen, unitId, request, (ad, e) => handler(ad as AppOpenAd, e)));
    }

    public void LoadInterstitialAd(string unitId, AdRequest request, Action<DirectInterstitialAd?, AdError?> handler)
    {
        if (!Enabled) return;
        if (!IsInitialized) { MainThread.Post(() => handler(null, new AdError(-5, "The service has not been initialised"))); return; }
        BeginLoad(new PendingLoad(this, DirectFormat.Interstitial, unitId, request, (ad, e) => handler(ad as DirectInterstitialAd, e)));
    }

    /// <summary>Off: requests are ignored without an answer (ads are switched off).</summary>
    protected virtual bool Enabled => true;

    protected abstract void BeginLoad(PendingLoad load);

    /// <summary>A loaded ad has been asked to show; drive it through its Report methods.</summary>
    protected internal abstract void BeginShow(DirectFullScreenAd ad);

    // Response ids count per service, so one game's ids never depend on what ran before it in the process.
    int responses;
    internal int NextResponseNumber() => Interlocked.Increment(ref responses);

    protected internal virtual void OnDestroyed(DirectFullScreenAd ad) { }

    public enum DirectFormat { AppOpen, Interstitial }

    /// <summary>A load waiting for its answer.</summary>
    public sealed class PendingLoad
    {
        readonly DirectAdService owner;
        readonly Action<DirectFullScreenAd?, AdError?> handler;
        bool answered;

        internal PendingLoad(DirectAdService owner, DirectFormat format, string unitId, AdRequest request, Action<DirectFullScreenAd?, AdError?> handler)
        {
            this.owner = owner; Format = format; UnitId = unitId; Request = request; this.handler = handler;
        }

        public DirectFormat Format { get; }
        public string UnitId { get; }
        public AdRequest Request { get; }

        /// <summary>Answers with a new ad.</summary>
        public DirectFullScreenAd Fill(string network = "direct")
        {
            DirectFullScreenAd ad = Format == DirectFormat.AppOpen
                ? new AppOpenAd(owner, UnitId, network)
                : new DirectInterstitialAd(owner, UnitId, network);
            Answer(ad, null);
            return ad;
        }

        public void Fail(AdError error) => Answer(null, error);

        /// <summary>Answers with neither an ad nor an error (a broken answer the game must survive).</summary>
        public void AnswerNothing() => Answer(null, null);

        void Answer(DirectFullScreenAd? ad, AdError? error)
        {
            if (answered) return;
            answered = true;
            MainThread.Post(() => handler(ad, error));
        }
    }

    // Banner views

    public DirectBannerView CreateBannerView(string unitId, AdSize size, BannerPosition position)
    {
        var v = new DirectBannerView(this, unitId, size, position);
        OnBannerCreated(v);
        return v;
    }

    protected virtual void OnBannerCreated(DirectBannerView view) { }
    protected internal abstract void OnBannerLoadRequested(DirectBannerView view, AdRequest request);
    protected internal virtual void OnBannerChanged(DirectBannerView view) { }
}

/// <summary>A loaded full-screen ad of the second service; shown at most once.</summary>
public abstract class DirectFullScreenAd
{
    readonly DirectAdService owner;

    internal DirectFullScreenAd(DirectAdService owner, string unitId, string network)
    {
        this.owner = owner;
        UnitId = unitId;
        Response = new ResponseInfo { ResponseId = "r" + owner.NextResponseNumber().ToString("D6"), Network = network };
    }

    public string UnitId { get; }
    readonly ResponseInfo Response;
    public bool IsShown { get; private set; }
    public bool IsOpen { get; private set; }
    public bool IsDestroyed { get; private set; }

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    public bool CanShowAd() => !IsShown && !IsDestroyed;

    public ResponseInfo? GetResponseInfo() => IsDestroyed ? null : Response;

    public void Show()
    {
        if (!CanShowAd())
        {
            MainThread.Post(() => FullScreenContentFailed?.Invoke(new AdError(-24, "The ad cannot be shown")));
            return;
        }
        IsShown = true;
        owner.BeginShow(this);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        owner.OnDestroyed(this);
    }

    public void ReportOpened()
    {
        if (!IsShown || IsOpen) return;
        IsOpen = true;
        MainThread.Post(() => { FullScreenContentOpened?.Invoke(); ImpressionRecorded?.Invoke(); });
    }

    public void ReportPaid(AdValue value) => MainThread.Post(() => Paid?.Invoke(value));

    public void ReportClicked()
    {
        if (IsOpen) MainThread.Post(() => Clicked?.Invoke());
    }

    public void ReportClosed()
    {
        if (!IsOpen) return;
        IsOpen = false;
        MainThread.Post(() => FullScreenContentClosed?.Invoke());
    }

    public void ReportFailed(AdError error)
    {
        if (!IsShown || IsOpen) return;
        MainThread.Post(() => FullScreenContentFailed?.Invoke(error));
    }
}

public sealed class AppOpenAd : DirectFullScreenAd
{
    internal AppOpenAd(DirectAdService owner, string unitId, string network) : base(owner, unitId, network) { }
}

public sealed class DirectInterstitialAd : DirectFullScreenAd
{
    internal DirectInterstitialAd(DirectAdService owner, string unitId, string network) : base(owner, unitId, network) { }
}

/// <summary>One banner view at an edge of the screen. A load with a fill puts the banner on screen by
/// itself; hide and show toggle it afterwards.</summary>
public sealed class DirectBannerView
{
    readonly DirectAdService owner;

    internal DirectBannerView(DirectAdService owner, string unitId, AdSize size, BannerPosition position)
    {
        this.owner = owner; UnitId = unitId; Size = size; Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public BannerPosition Position { get; }
    public int Loads { get; private set; }
    public AdRequest? LastRequest { get; private set; }
    public bool HasAd { get; private set; }
    public bool Hidden { get; private set; }
    public bool Collapsible => LastRequest?.Extras.GetValueOrDefault("collapsible") is "bottom" or "top";
    public bool Collapsed { get; private set; }
    public bool OnScreen => HasAd && !Hidden;

    public void LoadAd(AdRequest request)
    {
        Loads++;
        LastRequest = request;
        owner.OnBannerLoadRequested(this, request);
    }

    public void Show() { Hidden = false; owner.OnBannerChanged(this); }
    public void Hide() { Hidden = true; owner.OnBannerChanged(this); }

    /// <summary>The load's answer: a fill shows the banner (expanded when collapsible).</summary>
    public void ReportLoaded()
    {
        MainThread.Post(() =>
        {
            HasAd = true;
            Collapsed = !Collapsible;
            owner.OnBannerChanged(this);
        });
    }

    public void Collapse()
    {
        if (Collapsed) return;
        Collapsed = true;
        owner.OnBannerChanged(this);
    }
}
