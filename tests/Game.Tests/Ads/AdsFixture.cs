// AdsFixture: the real game on the headless host with the scripted ad services and a valid "ads"
// settings section (edited per test), quiet analytics kept in memory, a scripted store review, test
// levels of short bursts, and helpers to reach the ad managers, start a level and drop icons.
using System.Text.Json;
using System.Text.Json.Nodes;
using MixCrew.Engine;
using MixCrew.Game.Ads;
using MixCrew.Game.Scenes;
using MixCrew.Game.Screens;
using MixCrew.Game.Services;
using MixCrew.Game.Shell;
using MixCrew.Game.Stage;
using MixCrew.Game.Tests.Stage;
using MixCrew.Services.Ads;
using MixCrew.Services.Analytics;

namespace MixCrew.Game.Tests.Ads;

public sealed class AdsFixture : IDisposable
{
    // Made-up identifiers of the right forms; the game must never write them to its log.
    public const string SdkKey = "TestSdkKeyAbcdefghijklmnopqrstuvwxyz0123456789-ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789xyz";
    public const string InterAndroid = "00000000000000a1";
    public const string RewardAndroid = "00000000000000a2";
    public const string BannerAndroid = "00000000000000a3";
    public const string InterIos = "00000000000000b1";
    public const string RewardIos = "00000000000000b2";
    public const string BannerIos = "00000000000000b3";
    public const string Mrec = "00000000000000c1";
    public const string AppOpenUnit = "ca-app-pub-1111111111111111/2222222222";
    public const string Banner2 = "ca-app-pub-1111111111111111/3333333333";
    public const string Inter2 = "ca-app-pub-1111111111111111/4444444444";

    public static readonly string[] Secrets = { SdkKey, InterAndroid, RewardAndroid, BannerAndroid, InterIos, RewardIos, BannerIos, Mrec, AppOpenUnit, Banner2, Inter2 };

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ScriptedMediationService Mediation { get; }
    public ScriptedDirectAdService Direct { get; }
    public AnalyticsService Analytics { get; }

    public static JsonObject ValidSettings() => new()
    {
        ["ads"] = new JsonObject
        {
            ["sdkKey"] = SdkKey,
            ["isIOS"] = false,
            ["isMkt"] = false,
            ["AOAWaitTime"] = 5,
            ["units"] = new JsonObject
            {
                ["android"] = new JsonObject { ["interstitial"] = InterAndroid, ["rewarded"] = RewardAndroid, ["banner"] = BannerAndroid },
                ["ios"] = new JsonObject { ["interstitial"] = InterIos, ["rewarded"] = RewardIos, ["banner"] = BannerIos },
                ["mrec"] = Mrec,
                ["appOpen"] = AppOpenUnit,
                ["banner2"] = Banner2,
                ["interstitial2"] = Inter2,
            },
        },
    };

    public static JsonElement Parse(JsonNode node) => JsonDocument.Parse(node.ToJsonString()).RootElement.Clone();

    /// <param name="settings">edits the valid settings (or replaces them when it returns a node)</param>
    /// <param name="script">scripts the services before the boot</param>
    /// <param name="record">edits the stored player record before the boot</param>
    /// <param name="visibleAds">the visible services the settings configure instead of the scripted ones</param>
    public AdsFixture(Action<JsonObject>? settings = null, Action<ScriptedMediationService, ScriptedDirectAdService>? script = null,
        Action<PlayerData>? record = null, int width = 540, int height = 1170, float dpi = 160, Func<List<Level>>? levels = null,
        string? dataDir = null, int seed = 0, JsonElement? rawSettings = null, bool visibleAds = false, int fps = 60)
    {
        ScriptedMediationService mediation = null!;
        ScriptedDirectAdService direct = null!;
        GameServices services = null!;
        // The services are made inside the new runtime: the analytics service joins its frame barrier.
        Host = GameUnderTest.Create(GameUnderTest.Options(width, height, fps, dpi, seed, dataDir), runtime =>
        {
            mediation = new ScriptedMediationService();
            direct = new ScriptedDirectAdService();
            script?.Invoke(mediation, direct);
            var json = ValidSettings();
            settings?.Invoke(json);
            services = GameServices.With(new AnalyticsOptions { WriteFile = false });
            if (record != null)
            {
                var r = new PlayerData();
                record(r);
                runtime.Store.SetString(DataManager.PLAYER_DATA, DataManager.Serialize(r));
            }
            return new GameSetup
            {
                Settings = rawSettings ?? Parse(json),
                AdServices = visibleAds ? null : new AdServices(mediation, direct),
                Services = services,
                ReviewService = new MixCrew.Services.Review.ScriptedReviewService(),
                LevelFactory = levels ?? (() => new List<Level> { StageFixture.TestLevel("L0"), StageFixture.TestLevel("L1"), StageFixture.TestLevel("L2") }),
            };
        });
        Mediation = mediation;
        Direct = direct;
        Analytics = services.Analytics;
    }

    public AdsFixture Boot()
    {
        GameUnderTest.Boot(Host);
        return this;
    }

    /// <summary>Boots and steps until the mediation service has started and the ad units are set up.</summary>
    public AdsFixture BootToAdsReady()
    {
        GameUnderTest.Guarded(Host, () =>
        {
            Host.Start(GameScenes.First);
            Host.StepUntil(() => Mediation.MRec(Mrec) != null, 5, "mediation started and units set up");
        });
        return this;
    }

    public AdsFixture BootToMenu()
    {
        GameUnderTest.BootToMenu(Host, 15);
        return this;
    }

    public AdsManager Ads => AdsManager.Ins;
    public MaxManager Max => MaxManager.Ins;
    public AppOpenAdController Aoa => AppOpenAdController.ins;
    public RemoteManager Remote => RemoteManager.ins;
    public PlayerData Record => DataManager.ins.dt;
    public bool PanelUp => Ads.panelBlockControl!.activeSelf;

    /// <summary>Lets the events the services posted reach the game.</summary>
    public void Deliver(int frames = 1) => Host.StepFrames(frames);

    public IEnumerable<string> Log(LogLevel? level = null) => Host.LogTexts(level);
    public int CountLog(string text, LogLevel? level = null) => Host.LogTexts(level).Count(t => t == text);

    /// <summary>The latest capping line. Other services log from their worker threads at any moment,
    /// so "the last warning" is not necessarily this one.</summary>
    public string? LastCallInter() => Host.LogTexts(LogLevel.Warning).LastOrDefault(t => t.StartsWith("call inter: "));

    public IEnumerable<AnalyticsEvent> Events(string name) => Analytics.Events.Where(e => e.Name == name);

    /// <summary>Starts a level through the menu and steps until the stage has started.</summary>
    public void Play(int level = 0)
    {
        UIManager.ins.GetUI<CanvasMainMenu>(UIID.UICMainMenu)!.Play(level);
        Host.StepUntil(() => Runtime.Scenes.activeSceneName == GamePlayScene.Name && IngameManager.ins.Exists() && IngameManager.ins.curLevel.Exists(), 5, "stage started");
        Host.StepFrames(1);
    }

    public void DragItemTo(int item, int character)
    {
        var from = HeadlessHost.ScreenPointOf(Host.Find("Item" + item));
        var to = (Vector2)Camera.main!.WorldToScreenPoint(Host.Find("Pos" + character).transform.position);
        Host.Drag(from, to, steps: 10, holdFrames: 20);
    }

    public OnsetSink Listen()
    {
        var sink = new OnsetSink();
        Runtime.Mixer.AddSink(sink);
        return sink;
    }

    public void Dispose() => Host.Dispose();
}
