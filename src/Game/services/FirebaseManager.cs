// FirebaseManager: analytics events. In this form the events go nowhere.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class FirebaseManager : MonoBehaviour
{
    public static FirebaseManager Ins = null!;

    public override void Awake() => Ins = this;

    public void Checkpoint() { }
    public void unlock_char(int id) { }
}
