// RemoteManager: remote configuration values over their built-in defaults.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class RemoteManager : MonoBehaviour
{
    public static RemoteManager ins = null!;

    public override void Awake() => ins = this;
}
