// Slider: a horizontal value from 0 to 1, set by pressing on the widget and dragging along it (the
// left edge is 0, the right edge 1). onValueChanged runs on every change while dragging, onRelease
// once when the press ends: the place to keep the value. A filled image (fill) follows the value.
namespace MixCrew.Engine;

public sealed class Slider : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    float _value;
    bool dragging;

    public Image? fill;
    public Action<float>? onValueChanged;
    public Action? onRelease;

    /// <summary>0..1. Setting it from code moves the fill and does not call onValueChanged.</summary>
    public float value
    {
        get => _value;
        set
        {
            _value = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (fill != null) fill.fillAmount = _value;
        }
    }

    public void OnPointerDown(Vector2 screenPoint)
    {
        dragging = true;
        Follow(screenPoint);
    }

    public override void Update()
    {
        if (dragging) Follow(Runtime.Require().Input.PointerPosition);
    }

    public void OnPointerUp(Vector2 screenPoint)
    {
        if (!dragging) return;
        Follow(screenPoint);
        dragging = false;
        onRelease?.Invoke();
    }

    public override void OnDisable() => dragging = false;

    void Follow(Vector2 screenPoint)
    {
        if (transform is not RectTransform rt) return;
        var r = UiSystem.ScreenRect(rt);
        var v = r.width > 0 ? Mathf.Clamp01((screenPoint.x - r.x) / r.width) : 0f;
        if (v == _value) return;
        value = v;
        onValueChanged?.Invoke(_value);
    }
}
