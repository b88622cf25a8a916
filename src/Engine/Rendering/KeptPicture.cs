// KeptPicture: decides how much of a frame must be drawn over the picture kept from the last one. It
// holds a copy of the render list that picture shows (background, every item's kind, sprite, colour,
// hover lightening, text size and weight, vertices, text lines and clip rectangle) and of what else
// the backend's pixels depend on, given as numbers: one per item (the texture it samples) and some for
// the whole frame (the framebuffer's size, textures made again).
//   - Nothing differs: nothing is drawn, the kept picture is presented again.
//   - Items differ: the areas they covered and now cover are drawn again, every item of the list cut
//     to each, over the kept picture. A pixel outside them is covered by the same items in the same
//     order in both lists, so it already holds what drawing the whole list would give it; an item
//     that cannot touch an area (Touches) may be left out of it. Each changed item gives one box
//     (where it was and where it is); boxes that overlap are joined, and while there are more than a
//     few, the two whose joining adds least.
//   - The background or the frame's numbers differ, or the areas are most of the screen: all is drawn.
// Items are compared by their place in the list, so an item added or removed early in the list marks
// every later one as changed: the area grows, the picture stays right. Comparing costs a few hundred
// field reads, far less than rasterising the list; once its buffers have grown it allocates nothing.
using System.Runtime.InteropServices;

namespace MixCrew.Engine;

/// <summary>What a frame draws: nothing, some areas of the screen (KeptPicture.Areas), or all.</summary>
public enum RedrawKind : byte { None, Areas, All }

/// <summary>A rectangle of whole screen pixels, origin top-left.</summary>
public readonly record struct PixelArea(int X, int Y, int Width, int Height);

public sealed class KeptPicture
{
    /// <summary>Pixels around an item's outline that drawing it may touch (edge pixels, glyph overhang
    /// is added per line from the font size).</summary>
    const int Margin = 2;

    /// <summary>Areas above this share of the screen are drawn as a whole frame: their own cost
    /// (copying the kept picture out and back) would outweigh what they save.</summary>
    const float MostOfTheScreen = 0.6f;

    /// <summary>Most areas a frame draws apart: each draws the whole list once more, cut to it.</summary>
    public const int MaxAreas = 4;

    readonly List<RenderItem> items = new(256);
    readonly List<RenderVertex> vertices = new(1024);
    readonly List<PlacedLine> lines = new(64);
    readonly List<Rect> clips = new(4);
    readonly List<long> itemState = new(256), frameState = new(8);
    readonly List<Box> boxes = new(16);
    readonly List<PixelArea> areas = new(MaxAreas);
    Color background;
    bool held;

    /// <summary>Frames drawn whole, frames drawn in part, and frames that presented the kept picture again.</summary>
    public long Drawn { get; private set; }
    public long Patched { get; private set; }
    public long Presented { get; private set; }

    /// <summary>After Next gave Areas: the areas to draw, none overlapping; valid until the next call.</summary>
    public ReadOnlySpan<PixelArea> Areas => CollectionsMarshal.AsSpan(areas);

    /// <summary>How much of the frame built in <paramref name="list"/> must be drawn on a screen of
    /// <paramref name="width"/> x <paramref name="height"/> pixels; the list is then kept as the
    /// picture's.</summary>
    /// <param name="perItem">One number per item of the list that its pixels depend on besides the list.</param>
    /// <param name="perFrame">Numbers the whole picture depends on besides the list.</param>
    public RedrawKind Next(RenderList list, ReadOnlySpan<long> perItem, ReadOnlySpan<long> perFrame, int width, int height)
    {
        if (perItem.Length != list.Items.Length) throw new ArgumentException("one number per item", nameof(perItem));
        areas.Clear();
        var redraw = held && background.Equals(list.Background) && perFrame.SequenceEqual(CollectionsMarshal.AsSpan(frameState))
            ? Changed(list, perItem, width, height)
            : RedrawKind.All;
        Keep(list, perItem, perFrame);
        switch (redraw)
        {
            case RedrawKind.None: Presented++; break;
            case RedrawKind.Areas: Patched++; break;
            default: areas.Clear(); Drawn++; break;
        }
        return redraw;
    }

    /// <summary>The kept picture is gone (a new framebuffer, a lost context): the next frame is drawn whole.</summary>
    public void Forget() => held = false;

    RedrawKind Changed(RenderList list, ReadOnlySpan<long> perItem, int width, int height)
    {
        var its = list.Items;
        boxes.Clear();
        var n = Math.Max(its.Length, items.Count);
        for (var i = 0; i < n; i++)
        {
            var isNew = i < its.Length;
            var isOld = i < items.Count;
            if (isNew && isOld && perItem[i] == itemState[i] && SameItem(list, its[i], items[i])) continue;
            var box = Box.Empty;
            if (isNew) box = box.Union(Bounds(its[i], list.Vertices, list.Lines));
            if (isOld) box = box.Union(Bounds(items[i], CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(lines)));
            box = box.Within(width, height);
            if (!box.IsEmpty) Add(box);
        }
        while (boxes.Count > MaxAreas) JoinCheapestPair();
        if (boxes.Count == 0) return RedrawKind.None;
        long covered = 0;
        foreach (var b in boxes) covered += (long)b.Width * b.Height;
        if (covered > MostOfTheScreen * width * height) return RedrawKind.All;
        foreach (var b in boxes) areas.Add(new PixelArea(b.X0, b.Y0, b.Width, b.Height));
        return RedrawKind.Areas;
    }

    /// <summary>Adds a box, joined with every box it overlaps (and what the joined box then overlaps).</summary>
    void Add(Box box)
    {
        for (var i = boxes.Count - 1; i >= 0; i--)
        {
            if (!box.Overlaps(boxes[i])) continue;
            box = box.Union(boxes[i]);
            boxes.RemoveAt(i);
            i = boxes.Count; // the grown box may overlap one already passed
        }
        boxes.Add(box);
    }

    void JoinCheapestPair()
    {
        int bestA = 0, bestB = 1;
        var best = long.MaxValue;
        for (var a = 0; a < boxes.Count; a++)
            for (var b = a + 1; b < boxes.Count; b++)
            {
                var added = boxes[a].Union(boxes[b]).Area - boxes[a].Area - boxes[b].Area;
                if (added < best) (best, bestA, bestB) = (added, a, b);
            }
        var joined = boxes[bestA].Union(boxes[bestB]);
        boxes.RemoveAt(bestB);
        boxes.RemoveAt(bestA);
        Add(joined);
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

    /// <summary>Whether item <paramref name="index"/> of <paramref name="list"/> may touch a pixel of
    /// <paramref name="area"/>: one that does not can be left out when only that area is drawn.</summary>
    public static bool Touches(RenderList list, int index, PixelArea area)
    {
        var b = Bounds(list.Items[index], list.Vertices, list.Lines);
        return !b.IsEmpty && b.Overlaps(new Box(area.X, area.Y, area.X + area.Width, area.Y + area.Height));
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
        public long Area => (long)Width * Height;
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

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
