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
using MixCrew.Engine;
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
        var settings = SettingsReader.Warning(root, "settings", s.Problems.Add, "; ads are off");
        if (settings.Section("ads", required: true) is not { } ads) return s;

        s.SdkKey = ads.Matching("sdkKey", SdkKeyForm(), "86 letters and digits with one hyphen", required: true) ?? "";
        if (s.SdkKey.Length > 0 && s.SdkKey.Count(c => c == '-') != 1) ads.Problem("sdkKey", "must hold exactly one hyphen");
        s.IsIOS = ads.Bool("isIOS") ?? false;
        s.IsMkt = ads.Bool("isMkt") ?? false;
        s.AOAWaitTime = ads.Number("AOAWaitTime", 0, 600) is { } w ? (float)w : 5f;

        if (ads.Section("units", required: true) is { } u)
        {
            var android = u.Section("android", required: true);
            var ios = u.Section("ios", required: true);
            const string hex = "16 lowercase hexadecimal digits";
            if (android is { } a)
            {
                s.InterstitialAndroid = a.Matching("interstitial", HexUnit(), hex, required: true) ?? "";
                s.RewardedAndroid = a.Matching("rewarded", HexUnit(), hex, required: true) ?? "";
                s.BannerAndroid = a.Matching("banner", HexUnit(), hex, required: true) ?? "";
            }
            if (ios is { } i)
            {
                s.InterstitialIos = i.Matching("interstitial", HexUnit(), hex, required: true) ?? "";
                s.RewardedIos = i.Matching("rewarded", HexUnit(), hex, required: true) ?? "";
                s.BannerIos = i.Matching("banner", HexUnit(), hex, required: true) ?? "";
            }
            s.Mrec = u.Matching("mrec", HexUnit(), hex, required: true) ?? "";
            const string pub = "\"ca-app-pub-\", 16 digits, a slash and 10 digits";
            s.AppOpen = u.Matching("appOpen", DirectUnit(), pub, required: true) ?? "";
            s.DirectBanner = u.Matching("banner2", DirectUnit(), pub, required: true) ?? "";
            s.DirectInterstitial = u.Matching("interstitial2", DirectUnit(), pub, required: true) ?? "";
        }

        if (ads.Section("visible") is { } v)
        {
            var o = s.Visible;
            if (v.Number("fillRate", 0, 1) is { } fill) o.FillRate = (float)fill;
            if (v.Number("loadDelay", 0, 120) is { } ld) o.LoadDelay = (float)ld;
            if (v.Number("initDelay", 0, 120) is { } id) o.InitDelay = (float)id;
            if (v.Number("displayFailureRate", 0, 1) is { } df) o.DisplayFailureRate = (float)df;
            if (v.Number("closeAfter", 0, 60) is { } ca) o.CloseAfter = (float)ca;
            if (v.Number("rewardSeconds", 0, 120) is { } rs) o.RewardSeconds = (float)rs;
            if (v.Number("lateRewardRate", 0, 1) is { } lr) o.LateRewardRate = (float)lr;
            if (v.NonEmptyText("countryCode") is { } cc) o.CountryCode = cc;
            if (v.Section("revenue") is { } r)
            {
                if (r.Number("interstitial", 0, 1000) is { } ri) o.InterstitialRevenue = ri;
                if (r.Number("rewarded", 0, 1000) is { } rr) o.RewardedRevenue = rr;
                if (r.Number("mrec", 0, 1000) is { } rm) o.MRecRevenue = rm;
                if (r.Number("directMicros", 0, 1_000_000_000) is { } dm) o.DirectRevenueMicros = (long)dm;
            }
        }
        return s;
    }

    bool quietlyOff;

    /// <summary>No settings were given at all: ads are off without a word.</summary>
    public bool QuietlyOff => quietlyOff;
}
