// ActionEvent: the callback shapes pooled units and their owners pass around.

namespace MixCrew.Game.Kit;

public sealed class ActionEvent : MonoBehaviour
{
    public delegate void NoParam();
    public delegate void OneParam(object obj);
    public delegate void TwoParam(object obj, object obj1);
    public delegate void MultiParam(params object[] objs);
}
