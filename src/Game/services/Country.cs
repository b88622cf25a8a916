// Country: the IP-geolocation answer as the region detection reads it. Every field is text, matched by
// name to the answer's keys; keys it does not name are ignored. Only regionName is used.
namespace MixCrew.Game.Services;

[Serializable]
public sealed class Country
{
    public string? status;
    public string? country;
    public string? countryCode;
    public string? region;
    public string? regionName;
    public string? city;
    public string? zip;
    public string? lat;
    public string? lon;
    public string? timezone;
    public string? isp;
    public string? org;
}
