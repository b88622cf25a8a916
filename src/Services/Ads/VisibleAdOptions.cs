// VisibleAdOptions: the knobs of the visible ad services: how often a load fills, how long loads and
// start-up take, how often a display fails, how the sample ads behave and what they earn.
namespace MixCrew.Services.Ads;

public sealed class VisibleAdOptions
{
    /// <summary>Share of loads that get an ad, 0..1.</summary>
    public float FillRate { get; set; } = 0.9f;
    /// <summary>Seconds from a load request to its answer.</summary>
    public float LoadDelay { get; set; } = 1.5f;
    /// <summary>Seconds from initialising to started.</summary>
    public float InitDelay { get; set; } = 0.5f;
    /// <summary>Share of shows that fail to display, 0..1.</summary>
    public float DisplayFailureRate { get; set; } = 0.05f;
    /// <summary>Seconds before a full-screen sample ad offers its close button.</summary>
    public float CloseAfter { get; set; } = 2f;
    /// <summary>Seconds a rewarded sample ad must stay on screen to earn its reward.</summary>
    public float RewardSeconds { get; set; } = 5f;
    /// <summary>Share of earned rewards whose event arrives only after the ad was closed, 0..1.</summary>
    public float LateRewardRate { get; set; }

    public double InterstitialRevenue { get; set; } = 0.0025;
    public double RewardedRevenue { get; set; } = 0.012;
    public double MRecRevenue { get; set; } = 0.0004;
    /// <summary>What an app-open or second-service interstitial impression earns, in millionths.</summary>
    public long DirectRevenueMicros { get; set; } = 1500;
    public string CurrencyCode { get; set; } = "USD";
    public string CountryCode { get; set; } = "VN";

    public const string NetworkName = "MixCrew Sample Network";
}
