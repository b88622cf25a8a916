// AdsBlocker: an empty marker behaviour of the ad code; nothing refers to it.
using MixCrew.Engine;

namespace MixCrew.Game.Ads;

public sealed class AdsBlocker : MonoBehaviour { }
