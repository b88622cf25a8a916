// The minor screens: the offline notice, the input-blocking layer, the fail and victory screens (their
// content is scene data), and the ad-break countdown, which in this form hands straight back.
using MixCrew.Engine;

namespace MixCrew.Game;

public sealed class CanvasBlockRaycast : UICanvas { }
public sealed class CanvasCheckInternet : UICanvas { }

public sealed class CanvasFail : UICanvas
{
    public override void Open() => base.Open();
    public override void Close() => base.Close();
}

public sealed class CanvasVictory : UICanvas
{
    public override void Open() => base.Open();
    public override void Close() => base.Close();
}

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
