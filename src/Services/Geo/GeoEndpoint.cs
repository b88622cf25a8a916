// GeoEndpoint: the IP-geolocation service as the game's settings name it: the address of the
// service, the "/json" path its answers come from, and the bounded time-out a request gets. The
// request itself is an HTTP POST with an empty form made through the engine's web requests; the
// answer is a JSON object describing the caller's location by its IP address.
namespace MixCrew.Services.Geo;

public sealed class GeoEndpoint
{
    public const string AnswerPath = "/json";
    public const int DefaultTimeoutSeconds = 10;
    public const int MaxTimeoutSeconds = 60;

    public GeoEndpoint(string address, int timeoutSeconds = DefaultTimeoutSeconds)
    {
        Address = address ?? "";
        TimeoutSeconds = Math.Clamp(timeoutSeconds, 1, MaxTimeoutSeconds);
    }

    /// <summary>The service's address as set, e.g. "http://127.0.0.1:8080"; "" when none is set.</summary>
    public string Address { get; }

    /// <summary>Seconds a request may take before it ends as a connection error.</summary>
    public int TimeoutSeconds { get; }

    /// <summary>The address of the answers: the service's address with "/json" after its path.</summary>
    public string AnswerUrl => Address.TrimEnd('/') + AnswerPath;

    /// <summary>Whether the address is an absolute http or https address with a host.</summary>
    public bool IsUsable =>
        Uri.TryCreate(Address, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host)
        && string.IsNullOrEmpty(u.Query) && string.IsNullOrEmpty(u.Fragment);
}
