// KeptPicture: decides whether a frame must be drawn or can present the picture kept from the last
// drawn one. It holds a copy of the render list that picture was drawn from (background, every item's
// kind, sprite, colour, hover lightening, text size and weight, clip, every vertex, text line and clip
// rectangle) and of what else the backend's pixels depend on (which texture each fan sampled, the
// framebuffer's size), given as numbers. A frame whose list and numbers equal those is not drawn again;
// the first frame that differs in any of them is. Comparing costs a few hundred field reads, far less
// than rasterising the list. Once its buffers have grown it allocates nothing.
namespace MixCrew.Engine;

public sealed class KeptPicture
{
    readonly List<RenderItem> items = new(256);
    readonly List<RenderVertex> vertices = new(1024);
    readonly List<PlacedLine> lines = new(64);
    readonly List<Rect> clips = new(4);
    readonly List<long> backend = new(256);
    Color background;
    bool held;

    /// <summary>Frames drawn, and frames that presented the kept picture again.</summary>
    public long Drawn { get; private set; }
    public long Presented { get; private set; }

    /// <summary>True when the frame built in <paramref name="list"/> must be drawn (it is then kept as
    /// the new picture); false when the kept picture shows exactly what it would draw.</summary>
    /// <param name="backendState">Whatever besides the list the drawn pixels depend on.</param>
    public bool MustDraw(RenderList list, ReadOnlySpan<long> backendState)
    {
        if (held && Same(list, backendState))
        {
            Presented++;
            return false;
        }
        Keep(list, backendState);
        Drawn++;
        return true;
    }

    /// <summary>The kept picture is gone (a new framebuffer, a lost context): the next frame is drawn.</summary>
    public void Forget() => held = false;

    bool Same(RenderList list, ReadOnlySpan<long> backendState)
    {
        if (!background.Equals(list.Background)) return false;
        if (!backendState.SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(backend))) return false;
        var its = list.Items;
        if (its.Length != items.Count) return false;
        for (var i = 0; i < its.Length; i++)
            if (!SameItem(its[i], items[i])) return false;
        var vs = list.Vertices;
        if (vs.Length != vertices.Count) return false;
        for (var i = 0; i < vs.Length; i++)
            if (!vs[i].Position.Equals(vertices[i].Position) || !vs[i].Uv.Equals(vertices[i].Uv)) return false;
        var ls = list.Lines;
        if (ls.Length != lines.Count) return false;
        for (var i = 0; i < ls.Length; i++)
        {
            var (a, b) = (ls[i], lines[i]);
            if (a.X != b.X || a.Y != b.Y || a.Width != b.Width || !string.Equals(a.Text, b.Text, StringComparison.Ordinal)) return false;
        }
        var cs = list.Clips;
        if (cs.Length != clips.Count) return false;
        for (var i = 0; i < cs.Length; i++)
            if (!cs[i].Equals(clips[i])) return false;
        return true;
    }

    // The source object is left out: two objects drawing the same thing draw the same pixels.
    static bool SameItem(in RenderItem a, in RenderItem b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Sprite, b.Sprite) && a.First == b.First && a.Count == b.Count
        && a.Color.Equals(b.Color) && a.Lighten == b.Lighten && a.FontSize == b.FontSize && a.Bold == b.Bold
        && a.Clip == b.Clip;

    void Keep(RenderList list, ReadOnlySpan<long> backendState)
    {
        background = list.Background;
        Copy(list.Items, items);
        Copy(list.Vertices, vertices);
        Copy(list.Lines, lines);
        Copy(list.Clips, clips);
        Copy(backendState, backend);
        held = true;
    }

    static void Copy<T>(ReadOnlySpan<T> from, List<T> to)
    {
        to.Clear();
        to.AddRange(from);
    }
}
