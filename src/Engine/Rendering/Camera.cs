// Camera: orthographic; orthographicSize is half the view height in world units. Screen points are
// pixels with the origin top-left and y down; world y is up. With keepHalfWidth set, a screen too
// narrow to show that much across shows more height instead, so a window resized narrower than the
// scene was laid out for still shows all of it (with room above and below) rather than cutting it.
namespace MixCrew.Engine;

public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    /// <summary>Half the view width in world units that stays in view whatever the screen's shape (0: none).</summary>
    public float keepHalfWidth;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1);

    public static Camera? main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            Camera? first = null;
            foreach (var c in rt.cameras)
            {
                if (c.IsDestroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
                if (c.gameObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>Half the view height actually shown: orthographicSize, or more when keepHalfWidth needs it.</summary>
    public float viewHalfHeight => Math.Max(orthographicSize, keepHalfWidth / aspect);

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * viewHalfHeight / Screen.height;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var u = UnitsPerPixel; var c = transform.position;
        return new Vector3(c.x + (screen.x - Screen.width / 2f) * u, c.y - (screen.y - Screen.height / 2f) * u, 0);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var u = UnitsPerPixel; var c = transform.position;
        return new Vector3(Screen.width / 2f + (world.x - c.x) / u, Screen.height / 2f - (world.y - c.y) / u, 0);
    }
}
