// KeptPicture: decides how much of a frame must be drawn over the picture kept from the last one. It
// holds a copy of the render list that picture shows (background, every item's kind, sprite, colour,
// hover lightening, text size and weight, vertices, text lines and clip rectangle) and of what else
// the backend's pixels depend on, given as numbers: one per item (the texture it samples) and some for
// the whole frame (the framebuffer's size, textures made again).
//   - Nothing differs: nothing is drawn, the kept picture is presented again.
//   - Items differ: the area they covered and now cover is drawn again, every item of the list cut to
//     it, over the kept picture. A pixel outside it is covered by the same items in the same order in
//     both lists, so it already holds what drawing the whole list would give it.
//   - The background or the frame's numbers differ, or the area is most of the screen: all is drawn.
// Items are compared by their place in the list, so an item added or removed early in the list marks
// every later one as changed: the area grows, the picture stays right. Comparing costs a few hundred
// field reads, far less than rasterising the list; once its buffers have grown it allocates nothing.
using System.Runtime.InteropServices;

namespace MixCrew.Engine;

public enum RedrawKind : byte { None, Area, All }

/// <summary>What a frame draws: nothing, an area of the screen in whole pixels (origin top-left), or all.</summary>
public readonly record struct Redraw(RedrawKind Kind, int X = 0, int Y = 0, int Width = 0, int Height = 0)
{
    public static readonly Redraw None = new(RedrawKind.None);
    public static readonly Redraw All = new(RedrawKind.All);
}

public sealed class KeptPicture
{
    /// <summary>Pixels around an item's outline that drawing it may touch (edge pixels, glyph overhang
    /// is added per line from the font size).</summary>
    const int Margin = 2;

    /// <summary>An area above this share of the screen is drawn as a whole frame: the area's own cost
    /// (copying the kept picture out and back) would outweigh what it saves.</summary>
    const float MostOfTheScreen = 0.6f;

    readonly List<RenderItem> items = new(256);
    readonly List<RenderVertex> vertices = new(1024);
    readonly List<PlacedLine> lines = new(64);
    readonly List<Rect> clips = new(4);
    readonly List<long> itemState = new(256), frameState = new(8);
    Color background;
    bool held;

    /// <summary>Frames drawn whole, frames drawn in part, and frames that presented the kept picture again.</summary>
    public long Drawn { get; private set; }
    public long Patched { get; private set; }
    public long Presented { get; private set; }

    /// <summary>How much of the frame built in <paramref name="list"/> must be drawn on a screen of
    /// <paramref name="width"/> x <paramref name="height"/> pixels; the list is then kept as the
    /// picture's.</summary>
    /// <param name="perItem">One number per item of the list that its pixels depend on besides the list.</param>
    /// <param name="perFrame">Numbers the whole picture depends on besides the list.</param>
    public Redraw Next(RenderList list, ReadOnlySpan<long> perItem, ReadOnlySpan<long> perFrame, int width, int height)
    {
        if (perItem.Length != list.Items.Length) throw new ArgumentException("one number per item", nameof(perItem));
        var redraw = held && background.Equals(list.Background) && perFrame.SequenceEqual(CollectionsMarshal.AsSpan(frameState))
            ? Changed(list, perItem, width, height)
            : Redraw.All;
        Keep(list, perItem, perFrame);
        switch (redraw.Kind)
        {
            case RedrawKind.None: Presented++; break;
            case RedrawKind.Area: Patched++; break;
            default: Drawn++; break;
        }
        return redraw;
    }

    /// <summary>The kept picture is gone (a new framebuffer, a lost context): the next frame is drawn whole.</summary>
    public void Forget() => held = false;

    Redraw Changed(RenderList list, ReadOnlySpan<long> perItem, int width, int height)
    {
        var its = list.Items;
        var area = Box.Empty;
        var n = Math.Max(its.Length, items.Count);
        for (var i = 0; i < n; i++)
        {
            var isNew = i < its.Length;
            var isOld = i < items.Count;
            if (isNew && isOld && perItem[i] == itemState[i] && SameItem(list, its[i], items[i])) continue;
            if (isNew) area = area.Union(Bounds(its[i], list.Vertices, list.Lines));
            if (isOld) area = area.Union(Bounds(items[i], CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(lines)));
        }
        area = area.Within(width, height);
        if (area.IsEmpty) return Redraw.None;
        if ((float)area.Width * area.Height > MostOfTheScreen * width * height) return Redraw.All;
        return new Redraw(RedrawKind.Area, area.X0, area.Y0, area.Width, area.Height);
    }

    bool SameItem(RenderList list, in RenderItem a, in RenderItem b)
    {
        if (a.Kind != b.Kind || !ReferenceEquals(a.Sprite, b.Sprite) || a.Count != b.Count || !a.Color.Equals(b.Color)
            || a.Lighten != b.Lighten || a.FontSize != b.FontSize || a.Bold != b.Bold) return false;
        if ((a.Clip >= 0) != (b.Clip >= 0) || (a.Clip >= 0 && !list.Clips[a.Clip].Equals(clips[b.Clip]))) return false;
        if (a.Kind == RenderKind.Fan)
        {
            var va = list.Vertices.Slice(a.First, a.Count);
            var vb = CollectionsMarshal.AsSpan(vertices).Slice(b.First, b.Count);
            for (var i = 0; i < va.Length; i++)
                if (!va[i].Position.Equals(vb[i].Position) || !va[i].Uv.Equals(vb[i].Uv)) return false;
            return true;
        }
        var la = list.Lines.Slice(a.First, a.Count);
        var lb = CollectionsMarshal.AsSpan(lines).Slice(b.First, b.Count);
        for (var i = 0; i < la.Length; i++)
            if (la[i].X != lb[i].X || la[i].Y != lb[i].Y || la[i].Width != lb[i].Width || !string.Equals(la[i].Text, lb[i].Text, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The pixels an item may touch. Its clip is left out: a larger area is still a right one.</summary>
    static Box Bounds(in RenderItem item, ReadOnlySpan<RenderVertex> vs, ReadOnlySpan<PlacedLine> ls)
    {
        var box = Box.Empty;
        if (item.Kind == RenderKind.Fan)
        {
            foreach (var v in vs.Slice(item.First, item.Count))
                box = box.Union(Box.Around(v.Position.x, v.Position.y, v.Position.x, v.Position.y, Margin));
            return box;
        }
        var px = item.FontSize;
        foreach (var l in ls.Slice(item.First, item.Count))
            box = box.Union(Box.Around(l.X - px, l.Y - px, l.X + l.Width + px, l.Y + 2 * px, Margin));
        return box;
    }

    void Keep(RenderList list, ReadOnlySpan<long> perItem, ReadOnlySpan<long> perFrame)
    {
        background = list.Background;
        Copy(list.Items, items);
        Copy(list.Vertices, vertices);
        Copy(list.Lines, lines);
        Copy(list.Clips, clips);
        Copy(perItem, itemState);
        Copy(perFrame, frameState);
        held = true;
    }

    static void Copy<T>(ReadOnlySpan<T> from, List<T> to)
    {
        to.Clear();
        to.AddRange(from);
    }

    /// <summary>Whole pixels [X0, X1) x [Y0, Y1).</summary>
    readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public static readonly Box Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public int Width => X1 - X0;
        public int Height => Y1 - Y0;

        public static Box Around(float x0, float y0, float x1, float y1, int margin)
        {
            // NaN or huge coordinates cover everything rather than overflow.
            static int Lo(float v, int m) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Floor(v) - m, -1e8f, 1e8f) : int.MinValue / 2;
            static int Hi(float v, int m) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Ceiling(v) + m, -1e8f, 1e8f) : int.MaxValue / 2;
            return new Box(Lo(x0, margin), Lo(y0, margin), Hi(x1, margin), Hi(y1, margin));
        }

        public Box Union(Box o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

        public Box Within(int w, int h)
        {
            var b = new Box(Math.Max(0, X0), Math.Max(0, Y0), Math.Min(w, X1), Math.Min(h, Y1));
            return b.IsEmpty ? Empty : b;
        }
    }
}
