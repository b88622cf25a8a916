// StageButton: a tappable button in the stage's world (the control bars sit by their characters, so
// they move with the camera's view rather than the screen layout). A tap is a press and a release
// both over the button's collider; the release over anything else cancels it.
using MixCrew.Engine;

namespace MixCrew.Game.Stage;

public class StageButton : MonoBehaviour
{
    public readonly UnityEvent onClick = new();
    public Collider2D hitArea = null!;

    public override void Awake()
    {
        hitArea ??= GetComponent<Collider2D>()!;
    }

    public override void OnMouseUp()
    {
        var cam = Camera.main;
        if (cam == null) return;
        if (hitArea.OverlapPoint(cam.ScreenToWorldPoint(Input.mousePosition))) onClick.Invoke();
    }
}
