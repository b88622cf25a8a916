// MediationService: our own mediation ad service. The game sets the SDK key and initialises it;
// then, per unit, it loads, asks whether an ad is ready and shows interstitials and rewarded ads,
// creates, shows and hides banners and medium rectangles. What a load or a show answers is left to
// the mode (scripted for tests, visible in the window, disabled when ads are off); this base keeps
// the unit states and delivers every event on the main thread, at the start of the next frame, so
// no handler ever runs inside the call that caused it.

namespace MixCrew.Services.Ads;

public abstract class MediationService
{
    readonly Dictionary<(FullScreenFormat, string), FullScreenSlot> slots = new();
    readonly Dictionary<string, BannerSlot> banners = new();
    readonly Dictionary<string, MRecSlot> mrecs = new();
    bool initStarted;

    public event Action<MediationConfiguration>? Initialized;

    public bool IsInitialized { get; private set; }
    /// <summary>Empty until the service has started.</summary>
    public MediationConfiguration Configuration { get; private set; } = new();
    /// <summary>Whether a key was set before initialising (the key itself is never kept visible).</summary>
    public bool HasSdkKey { get; private set; }

    public FullScreenAdEvents InterstitialEvents { get; } = new();
    public RewardedAdEvents RewardedEvents { get; } = new();
    public MRecEvents MRecEvents { get; } = new();

    /// <summary>Screen pixels per density-independent point.</summary>
    public virtual float ScreenDensity => Screen.dpi / 160f;

    public void SetSdkKey(string key) => HasSdkKey = !string.IsNullOrEmpty(key);

    /// <summary>Starts the service once; Initialized follows when it has started.</summary>
    public void InitializeSdk()
    {
        if (initStarted) return;
        initStarted = true;
        BeginInitialize();
    }

    protected abstract void BeginInitialize();

    protected void CompleteInitialize(string countryCode) => MainThread.Post(() =>
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Configuration = new MediationConfiguration { CountryCode = countryCode };
        Initialized?.Invoke(Configuration);
    });

    // Full-screen ads

    public bool IsInterstitialReady(string unitId) => Slot(FullScreenFormat.Interstitial, unitId).Ready != null;
    public void LoadInterstitial(string unitId) => Load(FullScreenFormat.Interstitial, unitId);
    public void ShowInterstitial(string unitId) => Show(FullScreenFormat.Interstitial, unitId);

    public bool IsRewardedAdReady(string unitId) => Slot(FullScreenFormat.Rewarded, unitId).Ready != null;
    public void LoadRewardedAd(string unitId) => Load(FullScreenFormat.Rewarded, unitId);
    public void ShowRewardedAd(string unitId) => Show(FullScreenFormat.Rewarded, unitId);

    public FullScreenAdEvents EventsOf(FullScreenFormat f) => f == FullScreenFormat.Rewarded ? RewardedEvents : InterstitialEvents;

    /// <summary>Whether a load of the unit is under way.</summary>
    public bool IsLoading(FullScreenFormat f, string unitId) => Slot(f, unitId).Loading;

    FullScreenSlot Slot(FullScreenFormat f, string unit)
    {
        if (!slots.TryGetValue((f, unit), out var s)) slots[(f, unit)] = s = new FullScreenSlot(this, f, unit);
        return s;
    }

    /// <summary>Off: every request is ignored without an answer (ads are switched off).</summary>
    protected virtual bool Enabled => true;

    void Load(FullScreenFormat f, string unit)
    {
        if (!Enabled) return;
        var s = Slot(f, unit);
        // One load at a time per unit, and a ready ad stays until it is shown.
        if (s.Loading || s.Ready != null) return;
        if (!IsInitialized)
        {
            MainThread.Post(() => EventsOf(f).RaiseLoadFailed(unit, AdErrorInfo.NotInitialized()));
            return;
        }
        s.Loading = true;
        BeginLoad(s);
    }

    void Show(FullScreenFormat f, string unit)
    {
        if (!Enabled) return;
        var s = Slot(f, unit);
        if (s.Ready is not { } ad)
        {
            var empty = new AdInfo { AdUnitIdentifier = unit };
            MainThread.Post(() => EventsOf(f).RaiseDisplayFailed(unit, AdErrorInfo.NotReady(), empty));
            return;
        }
        s.Ready = null; // an ad is shown once
        BeginShow(new AdShow(this, f, unit, ad));
    }

    /// <summary>A load has been asked for; answer it later with FinishLoad or FailLoad.</summary>
    protected abstract void BeginLoad(FullScreenSlot slot);

    /// <summary>A ready ad has been sent to display; drive the show through its methods.</summary>
    protected abstract void BeginShow(AdShow show);

    protected void FinishLoad(FullScreenSlot s, AdInfo ad) => MainThread.Post(() =>
    {
        s.Loading = false;
        s.Ready = ad;
        EventsOf(s.Format).RaiseLoaded(s.UnitId, ad);
    });

    protected void FailLoad(FullScreenSlot s, AdErrorInfo error) => MainThread.Post(() =>
    {
        s.Loading = false;
        EventsOf(s.Format).RaiseLoadFailed(s.UnitId, error);
    });

    /// <summary>One unit of one format: at most one load under way and one ad ready.</summary>
    public sealed class FullScreenSlot
    {
        internal FullScreenSlot(MediationService owner, FullScreenFormat format, string unitId)
        {
            Owner = owner; Format = format; UnitId = unitId;
        }

        internal MediationService Owner { get; }
        public FullScreenFormat Format { get; }
        public string UnitId { get; }
        public bool Loading { get; internal set; }
        public AdInfo? Ready { get; internal set; }
    }

    /// <summary>One ad sent to display. Each step is taken at most once and in a sensible order:
    /// displayed or failed first, then clicks, revenue and the reward, then hidden. A reward may still
    /// arrive after the ad was hidden (a late reward), never twice.</summary>
    public sealed class AdShow
    {
        readonly MediationService owner;

        internal AdShow(MediationService owner, FullScreenFormat format, string unitId, AdInfo ad)
        {
            this.owner = owner; Format = format; UnitId = unitId; Ad = ad;
        }

        public FullScreenFormat Format { get; }
        public string UnitId { get; }
        public AdInfo Ad { get; }
        public bool IsDisplayed { get; private set; }
        public bool IsEnded { get; private set; }
        public bool IsRewarded { get; private set; }

        FullScreenAdEvents Events => owner.EventsOf(Format);

        public void Display()
        {
            if (IsDisplayed || IsEnded) return;
            IsDisplayed = true;
            MainThread.Post(() => Events.RaiseDisplayed(UnitId, Ad));
        }

        public void FailDisplay(AdErrorInfo error)
        {
            if (IsDisplayed || IsEnded) return;
            IsEnded = true;
            MainThread.Post(() => Events.RaiseDisplayFailed(UnitId, error, Ad));
        }

        public void Click()
        {
            if (!IsDisplayed || IsEnded) return;
            MainThread.Post(() => Events.RaiseClicked(UnitId, Ad));
        }

        public void PayRevenue()
        {
            if (!IsDisplayed) return;
            MainThread.Post(() => Events.RaiseRevenuePaid(UnitId, Ad));
        }

        public void GrantReward(AdReward? reward = null)
        {
            if (Format != FullScreenFormat.Rewarded || !IsDisplayed || IsRewarded) return;
            IsRewarded = true;
            var r = reward ?? new AdReward();
            MainThread.Post(() => owner.RewardedEvents.RaiseRewardReceived(UnitId, r, Ad));
        }

        public void Close()
        {
            if (!IsDisplayed || IsEnded) return;
            IsEnded = true;
            MainThread.Post(() => Events.RaiseHidden(UnitId, Ad));
        }
    }

    // Banners: created hidden, shown and hidden by unit.

    public void CreateBanner(string unitId, BannerAnchor anchor)
    {
        if (banners.ContainsKey(unitId)) return;
        var b = new BannerSlot(unitId, anchor);
        banners[unitId] = b;
        OnBannerCreated(b);
    }

    public void SetBannerBackgroundColor(string unitId, Color color)
    {
        if (!banners.TryGetValue(unitId, out var b)) return;
        b.Background = color;
        OnBannerChanged(b);
    }

    public void ShowBanner(string unitId) => SetBannerShown(unitId, true);
    public void HideBanner(string unitId) => SetBannerShown(unitId, false);

    void SetBannerShown(string unitId, bool shown)
    {
        if (!banners.TryGetValue(unitId, out var b) || b.Shown == shown) return;
        b.Shown = shown;
        OnBannerChanged(b);
    }

    public BannerSlot? Banner(string unitId) => banners.GetValueOrDefault(unitId);

    public sealed class BannerSlot
    {
        internal BannerSlot(string unitId, BannerAnchor anchor) { UnitId = unitId; Anchor = anchor; }
        public string UnitId { get; }
        public BannerAnchor Anchor { get; }
        public Color Background { get; internal set; } = Color.clear;
        public bool Shown { get; internal set; }
    }

    protected virtual void OnBannerCreated(BannerSlot b) { }
    protected virtual void OnBannerChanged(BannerSlot b) { }

    // Medium rectangles: created hidden at a position in points from the screen's top-left, loaded by
    // the service itself, shown and hidden by unit. A show or hide before creation is ignored.

    public void CreateMRec(string unitId, float x, float y)
    {
        if (mrecs.ContainsKey(unitId)) return;
        var m = new MRecSlot(unitId, x, y);
        mrecs[unitId] = m;
        OnMRecCreated(m);
    }

    public void ShowMRec(string unitId) => SetMRecShown(unitId, true);
    public void HideMRec(string unitId) => SetMRecShown(unitId, false);

    void SetMRecShown(string unitId, bool shown)
    {
        if (!mrecs.TryGetValue(unitId, out var m)) return;
        m.ShowCalls += shown ? 1 : 0;
        m.HideCalls += shown ? 0 : 1;
        if (m.Shown == shown) return;
        m.Shown = shown;
        OnMRecChanged(m);
    }

    public MRecSlot? MRec(string unitId) => mrecs.GetValueOrDefault(unitId);

    public sealed class MRecSlot
    {
        internal MRecSlot(string unitId, float x, float y) { UnitId = unitId; X = x; Y = y; }
        public string UnitId { get; }
        /// <summary>Top-left corner in points from the screen's top-left.</summary>
        public float X { get; }
        public float Y { get; }
        public bool Shown { get; internal set; }
        public AdInfo? Loaded { get; internal set; }
        public int ShowCalls { get; internal set; }
        public int HideCalls { get; internal set; }
    }

    protected virtual void OnMRecCreated(MRecSlot m) { }
    protected virtual void OnMRecChanged(MRecSlot m) { }

    protected void FinishMRecLoad(MRecSlot m, AdInfo ad) => MainThread.Post(() =>
    {
        m.Loaded = ad;
        MRecEvents.RaiseLoaded(m.UnitId, ad);
        OnMRecChanged(m);
    });

    protected void FailMRecLoad(MRecSlot m, AdErrorInfo error) => MainThread.Post(() => MRecEvents.RaiseLoadFailed(m.UnitId, error));
    protected void PayMRecRevenue(MRecSlot m, AdInfo ad) => MainThread.Post(() => MRecEvents.RaiseRevenuePaid(m.UnitId, ad));
    protected void ClickMRec(MRecSlot m, AdInfo ad) => MainThread.Post(() => MRecEvents.RaiseClicked(m.UnitId, ad));
}
