// ImpressionData: the revenue record of one paid ad impression, handed to the analytics gateway.
namespace MixCrew.Game.Ads;

public sealed class ImpressionData
{
    public string CountryCode = "";
    public string NetworkName = "";
    public string AdUnitIdentifier = "";
    public string Placement = "";
    public double Revenue;
    public string AdFormat = "";
}
