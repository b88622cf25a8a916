// The records and event sets of our own mediation ad service: what an ad is (AdInfo), what went
// wrong (AdErrorInfo), what the service learned when it started (MediationConfiguration), and one
// event set per ad format. Every event is raised on the main thread.

namespace MixCrew.Services.Ads;

/// <summary>What the service tells about one ad: who served it, for which unit, and what it earned.</summary>
public sealed class AdInfo
{
    public string NetworkName { get; init; } = "";
    public string AdUnitIdentifier { get; init; } = "";
    /// <summary>Empty unless a placement was passed with the show (the game passes none).</summary>
    public string Placement { get; init; } = "";
    public double Revenue { get; init; }
}

/// <summary>Why a load or a display failed; its text form is what logs and analytics carry.</summary>
public sealed class AdErrorInfo
{
    public int Code { get; }
    public string Message { get; }

    public AdErrorInfo(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public override string ToString() => $"{Code} {Message}";

    public static AdErrorInfo NoFill() => new(204, "No fill");
    public static AdErrorInfo NotInitialized() => new(-5, "The service has not been initialised");
    public static AdErrorInfo NotReady() => new(-24, "No ad is ready to show");
}

/// <summary>What the service knows once it has started.</summary>
public sealed class MediationConfiguration
{
    public string CountryCode { get; init; } = "";
}

public sealed class AdReward
{
    public string Label { get; init; } = "coins";
    public int Amount { get; init; } = 1;
}

public enum FullScreenFormat { Interstitial, Rewarded }

public enum BannerAnchor { TopCenter, BottomCenter }

/// <summary>The events every placed format has; the first argument is always the unit identifier.</summary>
public abstract class AdEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdErrorInfo>? LoadFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;

    internal void RaiseLoaded(string unit, AdInfo ad) => Loaded?.Invoke(unit, ad);
    internal void RaiseLoadFailed(string unit, AdErrorInfo e) => LoadFailed?.Invoke(unit, e);
    internal void RaiseClicked(string unit, AdInfo ad) => Clicked?.Invoke(unit, ad);
    internal void RaiseRevenuePaid(string unit, AdInfo ad) => RevenuePaid?.Invoke(unit, ad);
}

/// <summary>The events of a full-screen format.</summary>
public class FullScreenAdEvents : AdEvents
{
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdErrorInfo, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Hidden;

    internal void RaiseDisplayed(string unit, AdInfo ad) => Displayed?.Invoke(unit, ad);
    internal void RaiseDisplayFailed(string unit, AdErrorInfo e, AdInfo ad) => DisplayFailed?.Invoke(unit, e, ad);
    internal void RaiseHidden(string unit, AdInfo ad) => Hidden?.Invoke(unit, ad);
}

public sealed class RewardedAdEvents : FullScreenAdEvents
{
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    internal void RaiseRewardReceived(string unit, AdReward r, AdInfo ad) => RewardReceived?.Invoke(unit, r, ad);
}

/// <summary>The events of the medium rectangle (MREC).</summary>
public sealed class MRecEvents : AdEvents
{
    public event Action<string, AdInfo>? Expanded;
    public event Action<string, AdInfo>? Collapsed;

    internal void RaiseExpanded(string unit, AdInfo ad) => Expanded?.Invoke(unit, ad);
    internal void RaiseCollapsed(string unit, AdInfo ad) => Collapsed?.Invoke(unit, ad);
}

/// <summary>Hands service events to the main thread: they run at the start of the next frame, in order.</summary>
internal static class MainThread
{
    public static void Post(Action a) => Runtime.Require().MainThread.Post(a);
}
