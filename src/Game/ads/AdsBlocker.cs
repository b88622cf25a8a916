// AdsBlocker: an empty marker behaviour of the ad code; nothing refers to it.

namespace MixCrew.Game.Ads;

public sealed class AdsBlocker : MonoBehaviour { }
