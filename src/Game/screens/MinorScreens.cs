// The minor screens: the offline notice, the input-blocking layer, and the fail and victory screens
// (their content is scene data).

namespace MixCrew.Game.Screens;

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
