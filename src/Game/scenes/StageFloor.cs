// StageFloor: the wide stage's floor: the boards at the foot of whichever backdrop is shown, drawn as a
// strip across the view's whole width from its bottom edge up to the crew's feet. A tall window shows
// the whole backdrop, floor included; a wide one shows only the backdrop's middle, so the floor is
// drawn apart. Follows the backdrop shown (dark levels, the neon one) and the view after a resize.

namespace MixCrew.Game.Scenes;

public sealed class StageFloor : MonoBehaviour
{
    /// <summary>The backdrops' floor begins this many pixels from their top (every backdrop draws its
    /// floor's edge there).</summary>
    public const int FloorTopPixels = 1170;

    public SpriteRenderer[] backdrops = Array.Empty<SpriteRenderer>();
    /// <summary>World y of the floor's top edge.</summary>
    public float topY;

    static readonly Dictionary<Sprite, Sprite?> floors = new();
    SpriteRenderer picture = null!;

    public override void Awake() => picture = GetComponent<SpriteRenderer>()!;

    public override void Start() => Place();

    public override void LateUpdate() => Place();

    void Place()
    {
        var cam = Camera.main;
        var shown = backdrops.FirstOrDefault(b => b.Exists() && b.gameObject.activeInHierarchy && b.sprite != null);
        var floor = shown == null ? null : FloorOf(shown.sprite!);
        picture.enabled = floor != null && cam != null;
        if (floor == null || cam == null) return;
        picture.sprite = floor;
        var half = cam.viewHalfHeight;
        var bottom = cam.transform.position.y - half;
        var size = floor.WorldSize;
        var height = Math.Max(0.01f, topY - bottom);
        transform.position = new Vector3(cam.transform.position.x, bottom + height * floor.pivot.y, 0);
        // Stretched across: boards are level lines, so only their thickness changes.
        transform.localScale = new Vector3(2f * half * cam.aspect / size.x * 1.02f, height / size.y, 1);
    }

    /// <summary>The floor part of a drawn backdrop, or none for a picture without a drawing to cut.</summary>
    public static Sprite? FloorOf(Sprite backdrop)
    {
        if (floors.TryGetValue(backdrop, out var known)) return known;
        Sprite? floor = null;
        var svg = backdrop.Svg;
        var root = $"width='{backdrop.width}' height='{backdrop.height}' viewBox='0 0 {backdrop.width} {backdrop.height}'";
        var tall = backdrop.height - FloorTopPixels;
        if (svg != null && tall > 0 && svg.Contains(root))
            floor = new Sprite(backdrop.name + "_floor", backdrop.width, tall, backdrop.pixelsPerUnit, Vector2.half,
                svg: svg.Replace(root, $"width='{backdrop.width}' height='{tall}' viewBox='0 {FloorTopPixels} {backdrop.width} {tall}'"));
        floors[backdrop] = floor;
        return floor;
    }
}
