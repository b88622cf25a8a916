// AdsBlocker: an empty marker behaviour of the ad code; nothing refers to it.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class AdsBlocker : MonoBehaviour { }
