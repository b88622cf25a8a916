// Renderer: rasterises the engine's render list of a frame: clears to its background, then draws its
// fans (textured triangle fans in premultiplied alpha, a hovered one again as a white silhouette at
// its lightening amount: a small shader turns the picture's own texture into its white shape) and
// its text runs, each cut to its clip rectangle. What is drawn, where and in which order is the
// engine's (RenderList); this only turns it into pixels.
// A drawn picture is copied into a kept texture (a framebuffer of its colour alone: nothing is drawn
// into it, so it needs no depth buffer). A frame whose render list and textures are
// those of the kept picture (KeptPicture) copies it back instead of drawing; one where only some items
// changed copies it back, draws the items that reach each of their areas again cut to it, and copies
// those areas into the kept picture. The copies are framebuffer blits, exact to the bit, and blending
// is per pixel, so every picture is the very one a whole redraw would give (screenshots included).
// What a frame costs beyond its pixels is mostly the batch breaks (a clip, a blending or a shader
// changed: on a software GL each one copies the batch's buffers again), so blending is set only when
// it changes.
using System.Runtime.InteropServices;
using Raylib_cs;
using MixCrew.Engine;
using NVec2 = System.Numerics.Vector2;
using EColor = MixCrew.Engine.Color;

namespace MixCrew.Desktop;

internal sealed partial class Renderer : IDisposable
{
    readonly TextureCache textures;
    readonly FontCache fonts;
    readonly RenderList list;
    readonly KeptPicture kept = new();
    // What the pixels depend on besides the list: the texture of each fan; the framebuffer's size and
    // the upload count (a texture made again may reuse a freed handle).
    readonly List<long> itemState = new(256), frameState = new(3);
    readonly List<Texture2D> fanTextures = new(256);
    uint pictureFbo, pictureTexture;
    int pictureW, pictureH;
    bool noPicture;
    // The area being drawn again, or none for the whole frame.
    PixelArea? area;

    public Renderer(TextureCache textures, FontCache fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
        list = new RenderList(fonts);
    }

    /// <summary>Sprites drawn in the last frame (for tests and the frame report).</summary>
    public int SpritesDrawn => list.SpriteCount;

    /// <summary>Frames drawn whole, drawn in part, and that presented the kept picture again.</summary>
    public (long Drawn, long Patched, long Presented) Pictures => (kept.Drawn, kept.Patched, kept.Presented);

    /// <summary>Inside the window's drawing: the frame's picture, drawn only where it changed.</summary>
    public void Draw(Runtime rt)
    {
        fonts.UploadReady();
        textures.UploadReady();
        list.Build();
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (!noPicture && (pictureW != w || pictureH != h)) NewPicture(w, h);
        ResolveTextures(w, h);
        if (noPicture)
        {
            DrawList();
            return;
        }
        switch (kept.Next(list, CollectionsMarshal.AsSpan(itemState), CollectionsMarshal.AsSpan(frameState), w, h))
        {
            case RedrawKind.None:
                Copy(pictureFbo, 0, w, h);
                break;
            case RedrawKind.Areas:
                Copy(pictureFbo, 0, w, h);
                foreach (var a in kept.Areas)
                {
                    area = a;
                    DrawList();
                }
                area = null;
                // The rest of the kept picture is what the window now shows.
                foreach (var a in kept.Areas) Copy(0, pictureFbo, a);
                break;
            default:
                DrawList();
                Copy(0, pictureFbo, w, h);
                break;
        }
    }

    unsafe void NewPicture(int w, int h)
    {
        DropPicture();
        (pictureW, pictureH) = (w, h);
        pictureTexture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        pictureFbo = Rlgl.LoadFramebuffer();
        if (pictureFbo != 0 && pictureTexture != 0)
            Rlgl.FramebufferAttach(pictureFbo, pictureTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        kept.Forget();
        // Without one (a GL without framebuffer objects) every frame is drawn whole.
        noPicture = pictureFbo == 0 || pictureTexture == 0 || !Rlgl.FramebufferComplete(pictureFbo);
    }

    void DropPicture()
    {
        if (pictureFbo != 0) Rlgl.UnloadFramebuffer(pictureFbo);
        if (pictureTexture != 0) Rlgl.UnloadTexture(pictureTexture);
        (pictureFbo, pictureTexture, pictureW, pictureH) = (0, 0, 0, 0);
    }

    /// <summary>Each fan's texture, asked for before drawing so that a texture made or replaced this
    /// frame counts as a change.</summary>
    void ResolveTextures(int w, int h)
    {
        itemState.Clear();
        fanTextures.Clear();
        var vertices = list.Vertices;
        foreach (ref readonly var item in list.Items)
        {
            var tex = item.Kind == RenderKind.Text ? default
                : item.Sprite != null ? textures.Get(item.Sprite, RasterScale.Drawn(vertices.Slice(item.First, item.Count), item.Sprite))
                : textures.White;
            fanTextures.Add(tex);
            itemState.Add(tex.Id);
        }
        frameState.Clear();
        frameState.Add(w);
        frameState.Add(h);
        frameState.Add(textures.BytesUploaded);
    }

    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    /// <summary>Copies the pixels of one framebuffer (0: the window's) to another of the same size.</summary>
    void Copy(uint from, uint to, int w, int h) => Copy(from, to, new PixelArea(0, 0, w, h));

    /// <summary>Copies one area (origin top-left) of one framebuffer to the same place in another.</summary>
    void Copy(uint from, uint to, PixelArea a)
    {
        Rlgl.DrawRenderBatchActive(); // what is queued belongs to the picture
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        var y = pictureH - a.Y - a.Height; // the framebuffers count rows from the bottom
        BlitFramebuffer(a.X, y, a.X + a.Width, y + a.Height, a.X, y, a.X + a.Width, y + a.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    // The binding declares this without its arguments; the window library's own takes the corners of
    // both rectangles (its parameters say width and height, but it hands them on as the far corner) and
    // the buffers to copy (nearest, so the pixels are copied as they are).
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    public void Dispose()
    {
        DropPicture();
    }

    void DrawList()
    {
        if (area != null) SetClip(-1, -1); // the clear too is cut to the area
        Raylib.ClearBackground(ToBytes(list.Background, premultiply: false));
        Rlgl.DisableBackfaceCulling(); // mirrored sprites and either winding of a fill draw the same
        blend = null;
        var vertices = list.Vertices;
        var items = list.Items;
        var clip = -1;
        for (var i = 0; i < items.Length; i++)
        {
            // An item outside the area leaves its pixels as they are: skipping it spares the batch
            // breaks its clip or blending would cost.
            if (area is { } a && !KeptPicture.Touches(list, i, a)) continue;
            ref readonly var item = ref items[i];
            if (item.Clip != clip) clip = SetClip(item.Clip, clip);
            if (item.Kind == RenderKind.Text) { DrawText(item); continue; }
            Blend(BlendMode.AlphaPremultiply);
            var fan = vertices.Slice(item.First, item.Count);
            var tex = fanTextures[i];
            DrawFan(tex, fan, ToBytes(item.Color, premultiply: true));
            if (item.Lighten > 0f) DrawSilhouette(tex, fan, item.Lighten);
        }
        if (clip >= 0 || area != null) Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    // The blending set for what follows, or none yet this pass. Each change breaks the batch, so runs
    // of text (straight alpha) and of fans (premultiplied) each keep theirs.
    BlendMode? blend;

    void Blend(BlendMode mode)
    {
        if (blend == mode) return;
        Raylib.BeginBlendMode(mode);
        blend = mode;
    }

    /// <summary>Cuts what follows to the item's clip rectangle and the area being drawn again.</summary>
    int SetClip(int next, int current)
    {
        int x0 = int.MinValue, y0 = int.MinValue, x1 = int.MaxValue, y1 = int.MaxValue;
        if (next >= 0)
        {
            var r = list.Clips[next];
            x0 = (int)MathF.Round(r.x); y0 = (int)MathF.Round(r.y);
            x1 = Math.Max(x0, (int)MathF.Round(r.xMax)); y1 = Math.Max(y0, (int)MathF.Round(r.yMax));
        }
        if (area is { } a)
        {
            x0 = Math.Max(x0, a.X); y0 = Math.Max(y0, a.Y);
            x1 = Math.Min(x1, a.X + a.Width); y1 = Math.Min(y1, a.Y + a.Height);
        }
        else if (next < 0)
        {
            if (current >= 0) Raylib.EndScissorMode();
            return next;
        }
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return next;
    }

    // Premultiplied white of the texture's alpha times the vertex alpha (the lightening amount).
    const string SilhouetteShader = "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\n"
        + "void main() { float a = texture(texture0, fragTexCoord).a * fragColor.a; finalColor = vec4(a, a, a, a); }\n";
    Shader? silhouette;

    /// <summary>The fan once more, as the texture's white shape at the hover's strength.</summary>
    void DrawSilhouette(Texture2D tex, ReadOnlySpan<RenderVertex> fan, float amount)
    {
        silhouette ??= Raylib.LoadShaderFromMemory(null, SilhouetteShader);
        if (!Raylib.IsShaderValid(silhouette.Value)) return; // no lightening rather than a wrong picture
        Raylib.BeginShaderMode(silhouette.Value);
        DrawFan(tex, fan, ToBytes(new EColor(1f, 1f, 1f, amount), premultiply: false));
        Raylib.EndShaderMode();
    }

    void DrawText(in RenderItem item)
    {
        Blend(BlendMode.Alpha); // glyph atlases hold straight alpha
        var bytes = ToBytes(item.Color, premultiply: false);
        foreach (var line in list.Lines.Slice(item.First, item.Count))
            fonts.Draw(line.Text, new NVec2(MathF.Round(line.X), MathF.Round(line.Y)), item.FontSize, item.Bold, bytes);
    }

    /// <summary>A textured triangle fan.</summary>
    /// <remarks>Sent as quads, each triangle with its last corner doubled: the batch keeps its texture
    /// only while the draw mode stays the same, and quads are what every other draw uses.</remarks>
    static void DrawFan(Texture2D tex, ReadOnlySpan<RenderVertex> fan, Raylib_cs.Color color)
    {
        var n = fan.Length;
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 1; i < n - 1; i++)
        {
            Vertex(fan[0], color); Vertex(fan[i], color); Vertex(fan[i + 1], color); Vertex(fan[i + 1], color);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(in RenderVertex v, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.x, v.Uv.y);
        Rlgl.Vertex2f(v.Position.x, v.Position.y);
    }

    internal static Raylib_cs.Color ToBytes(EColor c, bool premultiply)
    {
        var a = Mathf.Clamp01(c.a);
        var k = premultiply ? a : 1f;
        static byte B(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
        return new Raylib_cs.Color(B(c.r * k), B(c.g * k), B(c.b * k), B(a));
    }
}
