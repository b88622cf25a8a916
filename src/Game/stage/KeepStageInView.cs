// KeepStageInView: the stage is laid out for the screen it starts on. When the window is later made
// narrower, the camera keeps the width it started with in view and shows more height instead, so no
// character or icon is cut off; made wider, the camera already keeps its height and shows more at
// the sides. Runs after the stage manager has sized the camera.
using MixCrew.Engine;

namespace MixCrew.Game.Stage;

public sealed class KeepStageInView : MonoBehaviour
{
    public override void Start()
    {
        var cam = IngameManager.ins.mainCamera;
        cam.keepHalfWidth = cam.orthographicSize * cam.aspect;
    }
}
