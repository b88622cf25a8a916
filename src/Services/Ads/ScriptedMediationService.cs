// ScriptedMediationService: the mediation service as a test scripts it, with no timing of its own.
// Each load takes the next scripted answer (fill or fail) or, with none left, waits for the test to
// answer it; each show takes the next scripted answer (display or fail) and then stays on screen
// until the test clicks, pays, rewards or closes it. Answers reach the game on the next frame, as
// every event of the service does. It counts what the game asked.
namespace MixCrew.Services.Ads;

/// <summary>The answer to one load.</summary>
public readonly record struct LoadAnswer(bool Fill, string Error = "No fill")
{
    public static LoadAnswer Filled => new(true);
    public static LoadAnswer Failed(string error = "No fill") => new(false, error);
}

/// <summary>The answer to one show: displayed (then on screen until closed) or failed to display.</summary>
public readonly record struct ShowAnswer(bool Display, string Error = "Display failed")
{
    public static ShowAnswer Displayed => new(true);
    public static ShowAnswer Failed(string error = "Display failed") => new(false, error);
}

public sealed class ScriptedMediationService : MediationService
{
    /// <summary>Off: initialising never completes.</summary>
    public bool AnswerInitialize { get; set; } = true;
    public string CountryCode { get; set; } = "VN";
    public float? Density { get; set; }
    public int InitializeCalls { get; private set; }

    public ScriptedFormat Interstitials { get; }
    public ScriptedFormat Rewarded { get; }

    /// <summary>What the next MREC created answers to its own load; null waits for FillMRec.</summary>
    public LoadAnswer? MRecLoadAnswer { get; set; } = LoadAnswer.Filled;

    public ScriptedMediationService()
    {
        Interstitials = new ScriptedFormat(this, FullScreenFormat.Interstitial);
        Rewarded = new ScriptedFormat(this, FullScreenFormat.Rewarded);
    }

    public override float ScreenDensity => Density ?? base.ScreenDensity;

    protected override void BeginInitialize()
    {
        InitializeCalls++;
        if (AnswerInitialize) CompleteInitialize(CountryCode);
    }

    /// <summary>Completes an initialisation that was held back.</summary>
    public void CompleteInitialization() => CompleteInitialize(CountryCode);

    ScriptedFormat Of(FullScreenFormat f) => f == FullScreenFormat.Rewarded ? Rewarded : Interstitials;

    protected override void BeginLoad(FullScreenSlot slot) => Of(slot.Format).LoadAsked(slot);
    protected override void BeginShow(AdShow show) => Of(show.Format).ShowAsked(show);

    internal void Finish(FullScreenSlot s, AdInfo ad) => FinishLoad(s, ad);
    internal void Fail(FullScreenSlot s, string error) => FailLoad(s, new AdErrorInfo(204, error));

    protected override void OnMRecCreated(MRecSlot m)
    {
        if (MRecLoadAnswer is { } a) AnswerMRec(m, a);
    }

    /// <summary>Answers the load of a created MREC.</summary>
    public void FillMRec(string unitId, LoadAnswer answer)
    {
        if (MRec(unitId) is { } m) AnswerMRec(m, answer);
    }

    void AnswerMRec(MRecSlot m, LoadAnswer a)
    {
        if (a.Fill) FinishMRecLoad(m, new AdInfo { NetworkName = "ScriptedNetwork", AdUnitIdentifier = m.UnitId, Revenue = 0.0004 });
        else FailMRecLoad(m, new AdErrorInfo(204, a.Error));
    }

    /// <summary>The script of one full-screen format.</summary>
    public sealed class ScriptedFormat
    {
        readonly ScriptedMediationService owner;
        readonly FullScreenFormat format;
        readonly List<FullScreenSlot> pending = new();

        internal ScriptedFormat(ScriptedMediationService owner, FullScreenFormat format)
        {
            this.owner = owner; this.format = format;
        }

        /// <summary>Answers for the next loads, in order.</summary>
        public Queue<LoadAnswer> NextLoads { get; } = new();
        /// <summary>Answers for the next shows, in order; with none left a show is displayed.</summary>
        public Queue<ShowAnswer> NextShows { get; } = new();

        public string NetworkName { get; set; } = "ScriptedNetwork";
        public double Revenue { get; set; } = 0.0025;

        public int LoadRequests { get; private set; }
        public int ShowRequests { get; private set; }
        /// <summary>Game time of every load request, in order.</summary>
        public List<double> LoadTimes { get; } = new();
        public bool LoadPending => pending.Count > 0;
        /// <summary>The latest ad sent to display (it may have ended).</summary>
        public AdShow? Current { get; private set; }
        public bool OnScreen => Current is { IsDisplayed: true, IsEnded: false };

        internal void LoadAsked(FullScreenSlot s)
        {
            LoadRequests++;
            LoadTimes.Add(MixCrew.Engine.Time.timeAsDouble);
            if (NextLoads.TryDequeue(out var a)) Answer(s, a);
            else pending.Add(s);
        }

        internal void ShowAsked(AdShow show)
        {
            ShowRequests++;
            Current = show;
            var a = NextShows.TryDequeue(out var next) ? next : ShowAnswer.Displayed;
            if (a.Display) show.Display();
            else show.FailDisplay(new AdErrorInfo(-23, a.Error));
        }

        void Answer(FullScreenSlot s, LoadAnswer a)
        {
            if (a.Fill) owner.Finish(s, new AdInfo { NetworkName = NetworkName, AdUnitIdentifier = s.UnitId, Revenue = Revenue });
            else owner.Fail(s, a.Error);
        }

        /// <summary>Answers the oldest load still waiting; false when none waits.</summary>
        public bool AnswerLoad(LoadAnswer a)
        {
            if (pending.Count == 0) return false;
            var s = pending[0];
            pending.RemoveAt(0);
            Answer(s, a);
            return true;
        }

        public bool Fill() => AnswerLoad(LoadAnswer.Filled);
        public bool FailLoad(string error = "No fill") => AnswerLoad(LoadAnswer.Failed(error));

        AdShow Shown => Current ?? throw new InvalidOperationException($"no {format} ad has been shown");

        public void Click() => Shown.Click();
        public void PayRevenue() => Shown.PayRevenue();
        /// <summary>The reward of the latest show; also after it was closed (a late reward).</summary>
        public void Reward() => Shown.GrantReward();
        public void Close() => Shown.Close();
    }
}
