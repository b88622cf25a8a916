// AdsSettings: the "ads" section of the settings, read and checked. It carries the mediation SDK key,
// every ad unit identifier, the platform and marketing switches, the app-open wait and the knobs of
// the visible ad services:
//
//   "ads": {
//     "sdkKey": "...",                        // 86 letters and digits with one hyphen
//     "isIOS": false, "isMkt": false, "AOAWaitTime": 5,
//     "units": {
//       "android": { "interstitial": "...", "rewarded": "...", "banner": "..." },   // 16 lowercase hex digits
//       "ios":     { "interstitial": "...", "rewarded": "...", "banner": "..." },
//       "mrec": "...",                                                            // 16 lowercase hex digits
//       "appOpen": "ca-app-pub-.../...", "banner2": "ca-app-pub-.../...", "interstitial2": "ca-app-pub-.../..."
//     },
//     "visible": { "fillRate": 0.9, "loadDelay": 1.5, "initDelay": 0.5, "displayFailureRate": 0.05,
//                  "closeAfter": 2, "rewardSeconds": 5, "lateRewardRate": 0,
//                  "revenue": { "interstitial": 0.0025, "rewarded": 0.012, "mrec": 0.0004, "directMicros": 1500 },
//                  "countryCode": "VN" }
//   }
//
// A missing or malformed key, identifier, switch or knob is a problem naming the setting; any problem
// turns the ads off for the run. Problems never quote a key or an identifier: they are secrets.
using System.Text.Json;
using System.Text.RegularExpressions;
using MixCrew.Services.Ads;

namespace MixCrew.Game.Ads;

public sealed partial class AdsSettings
{
    public string SdkKey { get; private set; } = "";
    public string InterstitialAndroid { get; private set; } = "";
    public string RewardedAndroid { get; private set; } = "";
    public string BannerAndroid { get; private set; } = "";
    public string InterstitialIos { get; private set; } = "";
    public string RewardedIos { get; private set; } = "";
    public string BannerIos { get; private set; } = "";
    public string Mrec { get; private set; } = "";
    public string AppOpen { get; private set; } = "";
    public string DirectBanner { get; private set; } = "";
    public string DirectInterstitial { get; private set; } = "";
    public bool IsIOS { get; private set; }
    public bool IsMkt { get; private set; }
    public float AOAWaitTime { get; private set; } = 5f;
    public VisibleAdOptions Visible { get; } = new();

    /// <summary>What is wrong with the section, one line per setting; empty when it can be used.</summary>
    public List<string> Problems { get; } = new();

    public bool Usable => !quietlyOff && Problems.Count == 0;

    [GeneratedRegex("^[0-9a-f]{16}$")] private static partial Regex HexUnit();
    [GeneratedRegex("^ca-app-pub-[0-9]{16}/[0-9]{10}$")] private static partial Regex DirectUnit();
    [GeneratedRegex("^[A-Za-z0-9-]{86}$")] private static partial Regex SdkKeyForm();

    /// <summary>Reads the "ads" section of the settings' root object. With no settings at all (an
    /// undefined root) the result is unusable without a problem line: nothing was asked for.</summary>
    public static AdsSettings Read(JsonElement root)
    {
        var s = new AdsSettings();
        if (root.ValueKind == JsonValueKind.Undefined)
        {
            s.quietlyOff = true;
            return s;
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("ads", out var ads))
        {
            s.Problem("ads", "is missing");
            return s;
        }
        if (ads.ValueKind != JsonValueKind.Object)
        {
            s.Problem("ads", "must be an object");
            return s;
        }

        s.SdkKey = s.Secret(ads, "sdkKey", "ads.sdkKey", SdkKeyForm(), "86 letters and digits with one hyphen");
        if (s.SdkKey.Length > 0 && s.SdkKey.Count(c => c == '-') != 1) s.Problem("ads.sdkKey", "must hold exactly one hyphen");
        s.IsIOS = s.Bool(ads, "isIOS", "ads.isIOS") ?? false;
        s.IsMkt = s.Bool(ads, "isMkt", "ads.isMkt") ?? false;
        s.AOAWaitTime = s.Number(ads, "AOAWaitTime", "ads.AOAWaitTime", 0, 600) is { } w ? (float)w : 5f;

        var units = s.Object(ads, "units", "ads.units", required: true);
        if (units is { } u)
        {
            var android = s.Object(u, "android", "ads.units.android", required: true);
            var ios = s.Object(u, "ios", "ads.units.ios", required: true);
            const string hex = "16 lowercase hexadecimal digits";
            if (android is { } a)
            {
                s.InterstitialAndroid = s.Secret(a, "interstitial", "ads.units.android.interstitial", HexUnit(), hex);
                s.RewardedAndroid = s.Secret(a, "rewarded", "ads.units.android.rewarded", HexUnit(), hex);
                s.BannerAndroid = s.Secret(a, "banner", "ads.units.android.banner", HexUnit(), hex);
            }
            if (ios is { } i)
            {
                s.InterstitialIos = s.Secret(i, "interstitial", "ads.units.ios.interstitial", HexUnit(), hex);
                s.RewardedIos = s.Secret(i, "rewarded", "ads.units.ios.rewarded", HexUnit(), hex);
                s.BannerIos = s.Secret(i, "banner", "ads.units.ios.banner", HexUnit(), hex);
            }
            s.Mrec = s.Secret(u, "mrec", "ads.units.mrec", HexUnit(), hex);
            const string pub = "\"ca-app-pub-\", 16 digits, a slash and 10 digits";
            s.AppOpen = s.Secret(u, "appOpen", "ads.units.appOpen", DirectUnit(), pub);
            s.DirectBanner = s.Secret(u, "banner2", "ads.units.banner2", DirectUnit(), pub);
            s.DirectInterstitial = s.Secret(u, "interstitial2", "ads.units.interstitial2", DirectUnit(), pub);
        }

        if (s.Object(ads, "visible", "ads.visible", required: false) is { } v)
        {
            var o = s.Visible;
            if (s.Number(v, "fillRate", "ads.visible.fillRate", 0, 1) is { } fill) o.FillRate = (float)fill;
            if (s.Number(v, "loadDelay", "ads.visible.loadDelay", 0, 120) is { } ld) o.LoadDelay = (float)ld;
            if (s.Number(v, "initDelay", "ads.visible.initDelay", 0, 120) is { } id) o.InitDelay = (float)id;
            if (s.Number(v, "displayFailureRate", "ads.visible.displayFailureRate", 0, 1) is { } df) o.DisplayFailureRate = (float)df;
            if (s.Number(v, "closeAfter", "ads.visible.closeAfter", 0, 60) is { } ca) o.CloseAfter = (float)ca;
            if (s.Number(v, "rewardSeconds", "ads.visible.rewardSeconds", 0, 120) is { } rs) o.RewardSeconds = (float)rs;
            if (s.Number(v, "lateRewardRate", "ads.visible.lateRewardRate", 0, 1) is { } lr) o.LateRewardRate = (float)lr;
            if (s.Text(v, "countryCode", "ads.visible.countryCode") is { } cc) o.CountryCode = cc;
            if (s.Object(v, "revenue", "ads.visible.revenue", required: false) is { } r)
            {
                if (s.Number(r, "interstitial", "ads.visible.revenue.interstitial", 0, 1000) is { } ri) o.InterstitialRevenue = ri;
                if (s.Number(r, "rewarded", "ads.visible.revenue.rewarded", 0, 1000) is { } rr) o.RewardedRevenue = rr;
                if (s.Number(r, "mrec", "ads.visible.revenue.mrec", 0, 1000) is { } rm) o.MRecRevenue = rm;
                if (s.Number(r, "directMicros", "ads.visible.revenue.directMicros", 0, 1_000_000_000) is { } dm) o.DirectRevenueMicros = (long)dm;
            }
        }
        return s;
    }

    bool quietlyOff;

    /// <summary>No settings were given at all: ads are off without a word.</summary>
    public bool QuietlyOff => quietlyOff;

    void Problem(string field, string what) => Problems.Add($"settings: \"{field}\" {what}; ads are off");

    string Secret(JsonElement o, string key, string field, Regex form, string formText)
    {
        if (!o.TryGetProperty(key, out var e)) { Problem(field, "is missing"); return ""; }
        if (e.ValueKind != JsonValueKind.String) { Problem(field, "must be a text"); return ""; }
        var text = e.GetString()!;
        if (!form.IsMatch(text)) { Problem(field, "must be " + formText); return ""; }
        return text;
    }

    JsonElement? Object(JsonElement o, string key, string field, bool required)
    {
        if (!o.TryGetProperty(key, out var e))
        {
            if (required) Problem(field, "is missing");
            return null;
        }
        if (e.ValueKind == JsonValueKind.Object) return e;
        Problem(field, "must be an object");
        return null;
    }

    bool? Bool(JsonElement o, string key, string field)
    {
        if (!o.TryGetProperty(key, out var e)) return null;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Problem(field, "must be true or false");
        return null;
    }

    double? Number(JsonElement o, string key, string field, double min, double max)
    {
        if (!o.TryGetProperty(key, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max) return d;
        Problem(field, $"must be a number within {min}..{max}");
        return null;
    }

    string? Text(JsonElement o, string key, string field)
    {
        if (!o.TryGetProperty(key, out var e)) return null;
        if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) return e.GetString();
        Problem(field, "must be a non-empty text");
        return null;
    }
}
