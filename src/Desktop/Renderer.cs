// Renderer: draws one frame of the engine: the main camera's background, the world's sprites (by
// sorting order, then hierarchy order, each laid over its nearest dancing animator's pose), then the
// screen widgets of every canvas on top (canvases by sorting order, widgets in sibling order):
// images with tint, preserved aspect and exact fills, and text. Tints multiply; a canvas group's
// alpha multiplies everything below it. What the pointer hovers (Input.IsUnderHover) is drawn again
// as a white silhouette at Input.hoverLighten (a small shader turns the picture's own texture into
// its white shape), which lightens it towards white where it is opaque.
using Raylib_cs;
using MixCrew.Engine;
using NVec2 = System.Numerics.Vector2;
using EColor = MixCrew.Engine.Color;
using EImage = MixCrew.Engine.Image;
using Transform = MixCrew.Engine.Transform;

namespace MixCrew.Desktop;

internal sealed class Renderer
{
    static readonly List<(float u, float v)> FullQuad = [(0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f)];

    readonly TextureCache textures;
    readonly FontCache fonts;
    readonly List<(SpriteRenderer sr, int index)> sprites = new(256);
    readonly NVec2[] screen = new NVec2[16];
    readonly NVec2[] uv = new NVec2[16];

    public Renderer(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>Sprites drawn in the last frame (for tests and the frame report).</summary>
    public int SpritesDrawn { get; private set; }

    public void Draw(Runtime rt)
    {
        var cam = Camera.main;
        Raylib.ClearBackground(ToBytes(cam?.backgroundColor ?? EColor.black, premultiply: false));
        Rlgl.DisableBackfaceCulling(); // mirrored sprites and either winding of a fill draw the same
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (cam != null) DrawWorld(rt, cam);
        DrawWidgets(rt);
        Raylib.EndBlendMode();
    }

    // World

    void DrawWorld(Runtime rt, Camera cam)
    {
        sprites.Clear();
        foreach (var go in rt.Objects)
            if (!go.IsDestroyed && go.transform.parent == null) Collect(go);
        // Stable: equal sorting orders keep hierarchy order.
        sprites.Sort(static (a, b) => a.sr.sortingOrder != b.sr.sortingOrder ? a.sr.sortingOrder.CompareTo(b.sr.sortingOrder) : a.index.CompareTo(b.index));
        foreach (var (sr, _) in sprites) DrawSprite(sr, cam);
        SpritesDrawn = sprites.Count;
    }

    void Collect(GameObject go)
    {
        if (!go.activeSelf) return;
        foreach (var c in go.components)
            if (c is SpriteRenderer sr && sr.enabled && !sr.IsDestroyed && sr.sprite != null) sprites.Add((sr, sprites.Count));
        foreach (var child in go.transform.children) Collect(child.gameObject);
    }

    void DrawSprite(SpriteRenderer sr, Camera cam)
    {
        var sprite = sr.sprite!;
        var t = sr.transform;
        var pose = DrawnPose.Of(t);
        var size = sprite.WorldSize;
        var w = size.x * pose.scale.x;
        var h = size.y * pose.scale.y;
        var rad = pose.angle * Mathf.Deg2Rad;
        var c = MathF.Cos(rad); var s = MathF.Sin(rad);
        var px = sprite.pivot.x; var py = sprite.pivot.y;
        // Corners in sprite space (0..1 across, y up), counter-clockwise from the lower left.
        ReadOnlySpan<(float x, float y)> corners = [(0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f)];
        for (var i = 0; i < 4; i++)
        {
            var lx = (corners[i].x - px) * w;
            var ly = (corners[i].y - py) * h;
            var world = new Vector3(pose.position.x + lx * c - ly * s, pose.position.y + lx * s + ly * c, 0);
            var p = cam.WorldToScreenPoint(world);
            screen[i] = new NVec2(p.x, p.y);
            var u = sr.flipX ? 1f - corners[i].x : corners[i].x;
            var v = sr.flipY ? corners[i].y : 1f - corners[i].y; // texture rows run top to bottom
            uv[i] = new NVec2(u, v);
        }
        DrawFan(textures.Get(sprite), 4, ToBytes(sr.color, premultiply: true));
        if (Input.IsUnderHover(sr.gameObject)) DrawSilhouette(textures.Get(sprite), 4, sr.color.a);
    }

    // Premultiplied white of the texture's alpha times the vertex alpha (the lightening amount).
    const string SilhouetteShader = "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\n"
        + "void main() { float a = texture(texture0, fragTexCoord).a * fragColor.a; finalColor = vec4(a, a, a, a); }\n";
    Shader? silhouette;

    /// <summary>The fan in screen[0..n) once more, as the texture's white shape at the hover's strength.</summary>
    void DrawSilhouette(Texture2D tex, int n, float alpha)
    {
        silhouette ??= Raylib.LoadShaderFromMemory(null, SilhouetteShader);
        if (!Raylib.IsShaderValid(silhouette.Value)) return; // no lightening rather than a wrong picture
        Raylib.BeginShaderMode(silhouette.Value);
        DrawFan(tex, n, ToBytes(new EColor(1f, 1f, 1f, Input.hoverLighten * alpha), premultiply: false));
        Raylib.EndShaderMode();
    }

    // Widgets

    void DrawWidgets(Runtime rt)
    {
        foreach (var canvas in rt.Ui.CanvasesInDrawOrder())
            DrawWidget(canvas.transform, 1f, canvas.scaleFactor);
    }

    void DrawWidget(Transform t, float alpha, float scale)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= Mathf.Clamp01(group.alpha);
        if (alpha > 0f && t is RectTransform rect)
        {
            foreach (var comp in go.components)
            {
                if (comp is EImage img && img.enabled) DrawImage(img, rect, alpha);
                else if (comp is Text txt && txt.enabled) DrawText(txt, rect, alpha, scale);
            }
        }
        foreach (var child in t.children) DrawWidget(child, alpha, scale);
    }

    void DrawImage(EImage img, RectTransform rt, float alpha)
    {
        var col = img.color;
        col.a *= alpha;
        if (col.a <= 0f) return;
        var r = UiSystem.ScreenRect(rt);
        if (img.preserveAspect && img.sprite != null) r = FitAspect(r, (float)img.sprite.width / img.sprite.height);
        if (r.width <= 0 || r.height <= 0) return;
        var poly = img.type == ImageType.Filled
            ? FillGeometry.Polygon(img.fillMethod, img.fillAmount, img.fillOrigin, img.fillClockwise)
            : FullQuad;
        if (poly.Count < 3) return;
        var n = Math.Min(poly.Count, screen.Length);
        for (var i = 0; i < n; i++)
        {
            var (u, v) = poly[i];
            screen[i] = new NVec2(r.x + u * r.width, r.y + (1f - v) * r.height);
            uv[i] = new NVec2(u, 1f - v);
        }
        var tex = img.sprite != null ? textures.Get(img.sprite) : textures.White;
        DrawFan(tex, n, ToBytes(col, premultiply: true));
        if (Input.IsUnderHover(img.gameObject)) DrawSilhouette(tex, n, col.a);
    }

    /// <summary>The largest rectangle of the given aspect centred in r.</summary>
    internal static Rect FitAspect(Rect r, float aspect)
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

    void DrawText(Text txt, RectTransform rt, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(txt.text)) return;
        var col = txt.color;
        col.a *= alpha;
        if (col.a <= 0f) return;
        var px = txt.fontSize * scale;
        if (px < 1f) return;
        var box = UiSystem.ScreenRect(rt);
        var bold = txt.bold;
        var lines = TextLayout.Place(txt.text, box, px, txt.alignment, s => fonts.Measure(s, px, bold));
        Raylib.BeginBlendMode(BlendMode.Alpha); // glyph atlases hold straight alpha
        var bytes = ToBytes(col, premultiply: false);
        foreach (var line in lines) fonts.Draw(line.Text, new NVec2(MathF.Round(line.X), MathF.Round(line.Y)), px, bold, bytes);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    // Drawing

    /// <summary>A textured triangle fan over screen[0..n) with texture coordinates uv[0..n).</summary>
    /// <remarks>Sent as quads, each triangle with its last corner doubled: the batch keeps its texture
    /// only while the draw mode stays the same, and quads are what every other draw uses.</remarks>
    void DrawFan(Texture2D tex, int n, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 1; i < n - 1; i++)
        {
            Vertex(0, color); Vertex(i, color); Vertex(i + 1, color); Vertex(i + 1, color);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Vertex(int i, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
        Rlgl.Vertex2f(screen[i].X, screen[i].Y);
    }

    internal static Raylib_cs.Color ToBytes(EColor c, bool premultiply)
    {
        var a = Mathf.Clamp01(c.a);
        var k = premultiply ? a : 1f;
        static byte B(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
        return new Raylib_cs.Color(B(c.r * k), B(c.g * k), B(c.b * k), B(a));
    }
}

/// <summary>Where a sprite is drawn: its transform, laid over the pose of the nearest animator above
/// it (or on it) that is dancing. The pose moves, turns and scales the animator's object and carries
/// its children along, about the animator object's own position.</summary>
internal readonly record struct DrawnPose(Vector3 position, Vector2 scale, float angle)
{
    public static DrawnPose Of(Transform t)
    {
        var pos = t.position;
        var ls = t.lossyScale;
        var scale = new Vector2(ls.x, ls.y);
        var angle = t.eulerAngles.z;
        Animator? anim = null;
        for (var p = t; p != null; p = p.parent)
        {
            var a = p.gameObject.GetComponent<Animator>();
            if (a != null && a.HasPose) { anim = a; break; }
        }
        if (anim == null) return new DrawnPose(pos, scale, angle);

        var at = anim.transform;
        var pivot = at.position;
        var baseAngle = at.eulerAngles.z * Mathf.Deg2Rad;
        var rel = pos - pivot;
        // Scale along the animator object's own axes, then turn by the pose's angle.
        var cb = MathF.Cos(-baseAngle); var sb = MathF.Sin(-baseAngle);
        var lx = rel.x * cb - rel.y * sb; var ly = rel.x * sb + rel.y * cb;
        lx *= anim.PoseScale.x; ly *= anim.PoseScale.y;
        var turn = baseAngle + anim.PoseRotation * Mathf.Deg2Rad;
        var ct = MathF.Cos(turn); var st = MathF.Sin(turn);
        var drawn = new Vector3(pivot.x + anim.PoseOffset.x + lx * ct - ly * st, pivot.y + anim.PoseOffset.y + lx * st + ly * ct, pos.z);
        return new DrawnPose(drawn, new Vector2(scale.x * anim.PoseScale.x, scale.y * anim.PoseScale.y), angle + anim.PoseRotation);
    }
}
