// MaxManager: the mediation ad controller. In this form nothing is ever ready.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class MaxManager : MonoBehaviour
{
    public static MaxManager Ins = null!;

    public override void Awake()
    {
        Ins = this;
        DontDestroyOnLoad(gameObject);
    }

    public bool InterReady() => false;
}
