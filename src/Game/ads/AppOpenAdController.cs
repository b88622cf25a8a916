// AppOpenAdController: app-open ads. In this form it starts nothing.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class AppOpenAdController : MonoBehaviour
{
    public static AppOpenAdController ins = null!;

    public override void Awake() => ins = this;

    public void Setup() { }
}
