// ConsentToggle: a tick box on the privacy panels (the age confirmation). A tap flips it; the tick
// mark shows its state.
using MixCrew.Engine;

namespace MixCrew.Game.Services;

public sealed class ConsentToggle : MonoBehaviour
{
    public bool isOn;
    public GameObject? checkmark;

    public override void Awake() => Show();

    /// <summary>Bound to the box's button.</summary>
    public void Btn_Toggle()
    {
        isOn = !isOn;
        Show();
    }

    void Show()
    {
        if (checkmark.Exists()) checkmark!.SetActive(isOn);
    }
}
