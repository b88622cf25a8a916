// Screens whose own behaviour comes with the panels and ads work: for now each opens and closes as
// the base screen does, so every identifier is registered and the flows that name them run.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class CanvasBlockRaycast : UICanvas { }
public sealed class CanvasCheckInternet : UICanvas { }
public sealed class CanvasFail : UICanvas { }
public sealed class CanvasVictory : UICanvas { }
public sealed class CanvasSetting : UICanvas { }
public sealed class CanvasTut : UICanvas { }
public sealed class CanvasRate : UICanvas { }

/// <summary>The ad-break countdown; in this form it hands straight back.</summary>
public sealed class CanvasSmoothAds : UICanvas
{
    public Action? callBack;
    public Text? txt_countSeconds;

    public void OpenWithCallBack(Action callBack)
    {
        var cb = callBack;
        cb();
    }
}
