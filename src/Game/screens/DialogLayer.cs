// DialogLayer: lifts the screens' canvas above the banner and the medium rectangle while a screen with
// a dimmed backdrop is open, so the backdrop dims the ads too and no ad covers the dialog; full-screen
// ads still draw above it. With no such screen open the canvas sits below the ads again.

namespace MixCrew.Game.Screens;

public sealed class DialogLayer : MonoBehaviour
{
    public Canvas canvas = null!;
    /// <summary>The screens whose backdrop dims what lies beneath them.</summary>
    public UICanvas[] dimmedScreens = Array.Empty<UICanvas>();
    public int restingOrder = 10;
    public int dialogOrder = 1060;

    /// <summary>A dimmed screen is up: what lies below it is covered.</summary>
    public bool raised { get; private set; }

    public override void LateUpdate()
    {
        var open = false;
        foreach (var s in dimmedScreens)
            if (s.Exists() && s.gameObject.activeInHierarchy) { open = true; break; }
        raised = open;
        canvas.sortingOrder = open ? dialogOrder : restingOrder;
    }
}
