// GameServices: the analytics, remote-configuration, consent and geolocation services one run uses,
// and how the "services" section of the settings chooses them:
//
//   "services": {
//     "analytics":     { "dependencyStatus": "Available" },          // or UnavailableMissing, ...
//     "remoteConfig":  { "source": "content/remote_config.json",     // a file, or an http(s) address
//                        "fetchTimeoutSeconds": 10 },
//     "consentForm":   "visible",                                     // or "none": consent never required
//     "privacyPopup":  true,                                          // the game's own popup at launch
//     "geolocation":   { "address": "http://127.0.0.1:8080", "timeoutSeconds": 10 },
//     "privacyPolicyUrl": "https://example.org/ct-policy.html"
//   }
//
// Without the section a run gets quiet services: analytics available, no remote source (every fetch
// fails and the defaults stay), a consent service that never needs a form, no popup. A value of the
// wrong kind is reported as a warning naming the setting, and its default is used instead.
using System.Text.Json;
using MixCrew.Engine;
using MixCrew.Services.Analytics;
using MixCrew.Services.Consent;
using MixCrew.Services.Geo;
using MixCrew.Services.RemoteConfig;

namespace MixCrew.Game.Services;

public sealed class GameServices
{
    public GameServices(AnalyticsService analytics, RemoteConfigService remoteConfig, ConsentService consent)
    {
        Analytics = analytics;
        RemoteConfig = remoteConfig;
        Consent = consent;
    }

    /// <summary>Services from parts: the remote configuration shares the analytics service's worker threads.</summary>
    public static GameServices With(AnalyticsOptions? analytics = null, IConfigSource? remoteSource = null, ConsentService? consent = null, FetchSettings? fetch = null)
    {
        var a = new AnalyticsService(analytics);
        return new GameServices(a, new RemoteConfigService(a.Worker, remoteSource, fetch), consent ?? new ScriptedConsentService());
    }

    public AnalyticsService Analytics { get; }
    public RemoteConfigService RemoteConfig { get; }
    public ConsentService Consent { get; }

    /// <summary>Whether the boot scene runs the privacy popup's setup when it starts.</summary>
    public bool PrivacyPopup { get; init; }
    public GeoEndpoint Geolocation { get; init; } = new("");
    public string PrivacyPolicyUrl { get; init; } = "";

    /// <summary>The services the settings' root object asks for.</summary>
    public static GameServices FromSettings(JsonElement root)
    {
        var settings = SettingsReader.Warning(root, "settings", Debug.LogWarning, "; its default is used");
        if (settings.Section("services") is not { } s) return With();

        var analytics = new AnalyticsOptions();
        if (s.Section("analytics") is { } a && a.Text("dependencyStatus") is { } status)
        {
            if (Enum.GetNames<DependencyStatus>().Contains(status)) analytics.Status = Enum.Parse<DependencyStatus>(status);
            else a.Problem("dependencyStatus", $"must be one of {string.Join(", ", Enum.GetNames<DependencyStatus>())}");
        }

        IConfigSource? source = null;
        var fetch = new FetchSettings();
        if (s.Section("remoteConfig") is { } rc)
        {
            if (rc.Text("source") is { } src) source = Source(src);
            if (rc.Int("fetchTimeoutSeconds", 1, 120, "seconds") is { } t) fetch.FetchTimeout = TimeSpan.FromSeconds(t);
        }

        ConsentService consent = new ScriptedConsentService();
        switch (s.Text("consentForm"))
        {
            case null or "none": break;
            case "visible": consent = new VisibleConsentService(); break;
            default: s.Problem("consentForm", "must be \"visible\" or \"none\""); break;
        }

        var popup = s.Bool("privacyPopup") ?? false;

        var geo = new GeoEndpoint("");
        if (s.Section("geolocation") is { } g)
        {
            var address = g.Text("address") ?? "";
            var timeout = g.Int("timeoutSeconds", 1, GeoEndpoint.MaxTimeoutSeconds, "seconds") ?? GeoEndpoint.DefaultTimeoutSeconds;
            geo = new GeoEndpoint(address, timeout);
            if (address.Length > 0 && !geo.IsUsable) g.Problem("address", "must be an http or https address without query");
        }

        var policy = s.Text("privacyPolicyUrl") ?? "";
        if (policy.Length > 0 && !CDPR_CCPA.IsPolicyAddress(policy))
        {
            s.Problem("privacyPolicyUrl", $"must be an https address ending in {CDPR_CCPA.PolicyFile}");
            policy = "";
        }

        var made = With(analytics, source, consent, fetch);
        return new GameServices(made.Analytics, made.RemoteConfig, made.Consent)
        {
            PrivacyPopup = popup,
            Geolocation = geo,
            PrivacyPolicyUrl = policy,
        };
    }

    /// <summary>An http(s) address, or a file: absolute, else found from the working folder or beside the program.</summary>
    static IConfigSource Source(string text)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return new HttpConfigSource(u);
        if (Path.IsPathRooted(text)) return new FileConfigSource(text);
        var fromWork = Path.GetFullPath(text);
        var beside = Path.Combine(AppContext.BaseDirectory, text);
        return new FileConfigSource(!File.Exists(fromWork) && File.Exists(beside) ? beside : fromWork);
    }
}
