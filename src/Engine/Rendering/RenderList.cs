// RenderList: what a frame draws, built from the world once per frame: the main camera's
// background, the world's sprites in draw order (DrawOrder), each at its drawn pose (DrawnPose),
// then the screen widgets of every canvas on top (canvases by sorting order, widgets in sibling
// order): images with tint, preserved aspect and exact fills, and text laid out in its box. Tints
// multiply; a canvas group's alpha multiplies everything below it; a RectMask2D cuts what lies below
// it to its rectangle. What the pointer hovers (Input.IsUnderHover) carries a lightening amount.
// Once its buffers have grown, a build allocates nothing: text is laid out again only when its
// string, size, weight or alignment changes, or its box's width would break its lines elsewhere; a box
// that moves or pulses within that width only moves the lines it has.
using System.Runtime.InteropServices;

namespace MixCrew.Engine;

public sealed class RenderList
{
    /// <summary>Builds after which a cached layout nobody asked for is dropped.</summary>
    const int LayoutKeepBuilds = 600;

    readonly ITextMeasure measure;
    readonly List<RenderItem> items = new(256);
    readonly List<RenderVertex> vertices = new(1024);
    readonly List<PlacedLine> lines = new(64);
    readonly List<Rect> clips = new(4);
    readonly List<SpriteEntry> sprites = new(256);
    readonly Dictionary<Text, CachedLayout> layouts = new();
    readonly List<Text> stale = new();
    int builds;

    public RenderList(ITextMeasure measure) { this.measure = measure; }

    /// <summary>What the screen is cleared to: the main camera's background, black without one.</summary>
    public Color Background { get; private set; }
    public ReadOnlySpan<RenderItem> Items => CollectionsMarshal.AsSpan(items);
    public ReadOnlySpan<RenderVertex> Vertices => CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<PlacedLine> Lines => CollectionsMarshal.AsSpan(lines);
    public ReadOnlySpan<Rect> Clips => CollectionsMarshal.AsSpan(clips);
    /// <summary>World sprites in the last build.</summary>
    public int SpriteCount { get; private set; }
    /// <summary>Text layouts worked out since the list was made (the rest came from the cache).</summary>
    public int LayoutsMade { get; private set; }

    public void Build()
    {
        var rt = Runtime.Require();
        items.Clear(); vertices.Clear(); lines.Clear(); clips.Clear(); sprites.Clear();
        SpriteCount = 0;
        builds++;
        var cam = Camera.main;
        Background = cam?.backgroundColor ?? Color.black;
        if (cam != null) BuildWorld(rt, cam);
        var canvases = rt.Ui.CanvasesInDrawOrder();
        for (var i = 0; i < canvases.Count; i++) // by index: a foreach over the interface would box its enumerator
            AddWidget(canvases[i].transform, 1f, canvases[i].scaleFactor, -1);
        if (builds % LayoutKeepBuilds == 0) DropStaleLayouts();
    }

    // World

    readonly record struct SpriteEntry(long Key, SpriteRenderer Renderer);

    /// <summary>Stable insertion sort by key: the sprites come in hierarchy order, mostly in runs of
    /// one sorting order, and a stage holds a few dozen; it also needs no comparer object.</summary>
    static void SortByDrawOrder(Span<SpriteEntry> s)
    {
        for (var i = 1; i < s.Length; i++)
        {
            var x = s[i]; var j = i - 1;
            while (j >= 0 && s[j].Key > x.Key) { s[j + 1] = s[j]; j--; }
            s[j + 1] = x;
        }
    }

    void BuildWorld(Runtime rt, Camera cam)
    {
        DrawOrder.Stamp(rt);
        var objects = rt.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsDestroyed && go.transform.parent == null) Collect(go);
        }
        SortByDrawOrder(CollectionsMarshal.AsSpan(sprites));
        foreach (var e in sprites) AddSprite(e.Renderer, cam);
        SpriteCount = sprites.Count;
    }

    void Collect(GameObject go)
    {
        if (!go.activeSelf) return;
        foreach (var c in go.components)
            if (c is SpriteRenderer sr && sr.enabled && !sr.IsDestroyed && sr.sprite != null)
                sprites.Add(new SpriteEntry(DrawOrder.Key(sr.sortingOrder, go.hierarchyIndex), sr));
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }

    void AddSprite(SpriteRenderer sr, Camera cam)
    {
        var sprite = sr.sprite!;
        var pose = DrawnPose.Of(sr.transform);
        var size = sprite.WorldSize;
        var w = size.x * pose.scale.x;
        var h = size.y * pose.scale.y;
        var rad = pose.angle * Mathf.Deg2Rad;
        var c = MathF.Cos(rad); var s = MathF.Sin(rad);
        var px = sprite.pivot.x; var py = sprite.pivot.y;
        var first = vertices.Count;
        // Corners in sprite space (0..1 across, y up), counter-clockwise from the lower left.
        for (var i = 0; i < 4; i++)
        {
            float cx = i is 1 or 2 ? 1f : 0f, cy = i >= 2 ? 1f : 0f;
            var lx = (cx - px) * w;
            var ly = (cy - py) * h;
            var p = cam.WorldToScreenPoint(new Vector3(pose.position.x + lx * c - ly * s, pose.position.y + lx * s + ly * c, 0));
            var u = sr.flipX ? 1f - cx : cx;
            var v = sr.flipY ? cy : 1f - cy; // texture rows run top to bottom
            vertices.Add(new RenderVertex(new Vector2(p.x, p.y), new Vector2(u, v)));
        }
        items.Add(new RenderItem
        {
            Kind = RenderKind.Fan, Sprite = sprite, First = first, Count = 4, Color = sr.color,
            Lighten = Input.IsUnderHover(sr.gameObject) ? Input.hoverLighten * sr.color.a : 0f,
            Clip = -1, Source = sr.gameObject,
        });
    }

    // Widgets

    void AddWidget(Transform t, float alpha, float scale, int clip)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= Mathf.Clamp01(group.alpha);
        if (t is RectTransform rect)
        {
            var mask = go.GetComponent<RectMask2D>();
            if (mask != null && mask.enabled) clip = PushClip(UiSystem.ScreenRect(rect), clip);
            if (alpha > 0f)
            {
                foreach (var comp in go.components)
                {
                    if (comp is Image img && img.enabled) AddImage(img, rect, alpha, clip);
                    else if (comp is Text txt && txt.enabled) AddText(txt, rect, alpha, scale, clip);
                }
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) AddWidget(children[i], alpha, scale, clip);
    }

    int PushClip(Rect r, int outer)
    {
        if (outer >= 0) r = Intersect(r, clips[outer]);
        clips.Add(r);
        return clips.Count - 1;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x); var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.xMax, b.xMax); var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    void AddImage(Image img, RectTransform rect, float alpha, int clip)
    {
        var col = img.color;
        col.a *= alpha;
        if (col.a <= 0f) return;
        var r = UiSystem.ScreenRect(rect);
        if (img.preserveAspect && img.sprite != null) r = FitAspect(r, (float)img.sprite.width / img.sprite.height);
        if (r.width <= 0 || r.height <= 0) return;
        Span<Vector2> poly = stackalloc Vector2[FillGeometry.MaxPoints];
        var n = img.type == ImageType.Filled
            ? FillGeometry.Polygon(img.fillMethod, img.fillAmount, img.fillOrigin, img.fillClockwise, poly)
            : FillGeometry.FullQuad(poly);
        if (n < 3) return;
        var first = vertices.Count;
        for (var i = 0; i < n; i++)
        {
            var (u, v) = (poly[i].x, poly[i].y);
            vertices.Add(new RenderVertex(new Vector2(r.x + u * r.width, r.y + (1f - v) * r.height), new Vector2(u, 1f - v)));
        }
        items.Add(new RenderItem
        {
            Kind = RenderKind.Fan, Sprite = img.sprite, First = first, Count = n, Color = col,
            Lighten = Input.IsUnderHover(img.gameObject) ? img.hoverLighten * col.a : 0f,
            Clip = clip, Source = img.gameObject,
        });
    }

    /// <summary>The largest rectangle of the given aspect centred in r.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
    }

    // Text

    sealed class CachedLayout
    {
        public string text = "";
        public Rect box;
        public float px;
        public bool bold;
        public TextAnchor alignment;
        public List<PlacedLine> lines = null!;
        public WidthRange holds;
        public int lastUsed;
    }

    void AddText(Text txt, RectTransform rect, float alpha, float scale, int clip)
    {
        if (string.IsNullOrEmpty(txt.text)) return;
        var col = txt.color;
        col.a *= alpha;
        if (col.a <= 0f) return;
        var px = txt.fontSize * scale;
        if (px < 1f) return;
        var placed = Layout(txt, UiSystem.ScreenRect(rect), px);
        var first = lines.Count;
        lines.AddRange(placed);
        items.Add(new RenderItem
        {
            Kind = RenderKind.Text, First = first, Count = placed.Count, Color = col, FontSize = px, Bold = txt.bold,
            Clip = clip, Source = txt.gameObject,
        });
    }

    List<PlacedLine> Layout(Text txt, Rect box, float px)
    {
        if (!layouts.TryGetValue(txt, out var c)) layouts[txt] = c = new CachedLayout();
        c.lastUsed = builds;
        if (c.lines != null && string.Equals(c.text, txt.text, StringComparison.Ordinal) && c.px == px
            && c.bold == txt.bold && c.alignment == txt.alignment)
        {
            if (c.box.Equals(box)) return c.lines;
            if (c.holds.Holds(box.width))
            {
                c.box = box;
                TextLayout.MoveInto(c.lines, box, px, c.alignment);
                return c.lines;
            }
        }
        c.text = txt.text; c.box = box; c.px = px; c.bold = txt.bold; c.alignment = txt.alignment;
        c.lines = Place(c);
        LayoutsMade++;
        return c.lines;
    }

    // Apart from Layout: the measuring closure is made only when a layout is worked out, not on
    // every cache hit (a closure over parameters is made where the method starts).
    List<PlacedLine> Place(CachedLayout c)
    {
        float px = c.px; bool bold = c.bold;
        var placed = TextLayout.Place(c.text, c.box, px, c.alignment, s => measure.Measure(s, px, bold), out var holds);
        c.holds = holds;
        return placed;
    }

    void DropStaleLayouts()
    {
        stale.Clear();
        foreach (var (txt, c) in layouts)
            if (txt.IsDestroyed || builds - c.lastUsed >= LayoutKeepBuilds) stale.Add(txt);
        foreach (var txt in stale) layouts.Remove(txt);
    }
}
