// Drawing only what changed: a frame whose render list (and backend state) equals the kept picture's
// is not drawn again, over any number of frames; the first frame with any change that shows on screen
// is drawn on that very frame, over an area that holds the change where it was and where it is, and
// the one after it is not.
using MixCrew.Engine.Tests.Core;

namespace MixCrew.Engine.Tests.Rendering;

public class KeptPictureTests
{
    sealed class Scene
    {
        public GameObject camera = null!, picture = null!;
        public Text label = null!;
        public Image panel = null!;
        public RectTransform mask = null!;
        public CanvasGroup group = null!;
        public Sprite other = null!;
    }

    static Scene Build()
    {
        var s = new Scene();
        s.camera = new GameObject("cam") { tag = "MainCamera" };
        s.camera.AddComponent<Camera>().orthographicSize = 5;
        s.camera.transform.position = new Vector3(0, 0, -10);
        s.picture = new GameObject("picture");
        s.picture.AddComponent<SpriteRenderer>().sprite = new Sprite("picture", 100, 100);
        s.other = new Sprite("other", 100, 100);
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        s.group = canvas.AddComponent<CanvasGroup>();
        s.mask = Widgets.Rect("mask", canvas.transform, new Vector2(300, 300));
        s.mask.gameObject.AddComponent<RectMask2D>();
        s.panel = Widgets.Rect("panel", s.mask, new Vector2(200, 200)).gameObject.AddComponent<Image>();
        s.label = Widgets.Rect("label", s.mask, new Vector2(200, 50)).gameObject.AddComponent<Text>();
        s.label.text = "play";
        s.label.fontSize = 20;
        return s;
    }

    // Each change shows on screen, so the frame it happens in must be drawn.
    static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["sprite moved a little"] = s => s.picture.transform.position = new Vector3(0.001f, 0, 0),
        ["sprite turned"] = s => s.picture.transform.eulerAngles = new Vector3(0, 0, 1),
        ["sprite tinted"] = s => s.picture.GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.9f),
        ["sprite's picture swapped"] = s => s.picture.GetComponent<SpriteRenderer>()!.sprite = s.other,
        ["sprite mirrored"] = s => s.picture.GetComponent<SpriteRenderer>()!.flipX = true,
        ["sprite hidden"] = s => s.picture.SetActive(false),
        ["background"] = s => s.camera.GetComponent<Camera>()!.backgroundColor = Color.white,
        ["text changed"] = s => s.label.text = "stop",
        ["text bolder"] = s => s.label.bold = true,
        ["text larger"] = s => s.label.fontSize = 21,
        ["text recoloured"] = s => s.label.color = Color.red,
        ["panel filled less"] = s => { s.panel.type = ImageType.Filled; s.panel.fillAmount = 0.5f; },
        ["panel grown"] = s => ((RectTransform)s.panel.transform).sizeDelta = new Vector2(201, 200),
        ["clip grown"] = s => s.mask.sizeDelta = new Vector2(301, 300),
        ["group faded"] = s => s.group.alpha = 0.5f,
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    static readonly long[] FrameState = [540, 1170, 7];

    /// <summary>One number per item: what a backend would give (the same texture for all here).</summary>
    static long[] Items(RenderList list, long texture = 1) => Enumerable.Repeat(texture, list.Items.Length).ToArray();

    /// <summary>The scene, its render list and a kept picture, its first frame drawn.</summary>
    sealed class Picture : IDisposable
    {
        public readonly Scene s;
        public readonly CoreStage stage;
        public readonly RenderList list = new(new HalfEmMeasure());
        public readonly KeptPicture kept = new();

        public Picture(Action? more = null)
        {
            Scene? made = null;
            stage = new CoreStage(() => { made = Build(); more?.Invoke(); });
            s = made!;
            Assert.Equal(RedrawKind.All, Frame());
        }

        /// <summary>Steps a frame and tells what it draws.</summary>
        public RedrawKind Frame()
        {
            stage.Frames(1);
            list.Build();
            return kept.Next(list, Items(list), FrameState, 540, 1170);
        }

        public string Text(RedrawKind r) => $"{r}: {string.Join(", ", kept.Areas.ToArray())}";

        public void Dispose() => stage.Dispose();
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void The_first_change_is_drawn_on_its_frame_and_an_unchanged_list_never_again(string change)
    {
        using var p = new Picture();
        var redraws = new List<RedrawKind>();
        for (var i = 0; i < 30; i++) redraws.Add(p.Frame()); // time goes on, nothing moves
        Changes[change](p.s);
        redraws.Add(p.Frame());
        redraws.Add(p.Frame());

        Assert.All(redraws.Take(30), r => Assert.Equal(RedrawKind.None, r));
        Assert.NotEqual(RedrawKind.None, redraws[30]);
        Assert.Equal(RedrawKind.None, redraws[31]);
        Assert.Equal(31L, p.kept.Presented);
    }

    /// <summary>Whether what the frame draws holds the rectangle: all of it, or one of its areas.</summary>
    static bool Holds(KeptPicture kept, RedrawKind r, float x0, float y0, float x1, float y1)
    {
        if (r == RedrawKind.All) return true;
        foreach (var a in kept.Areas)
            if (a.X <= x0 && a.Y <= y0 && a.X + a.Width >= x1 && a.Y + a.Height >= y1) return true;
        return false;
    }

    [Fact]
    public void A_moved_sprite_redraws_where_it_was_and_where_it_is_and_nothing_else()
    {
        using var p = new Picture();
        // One world unit is 117 px: the 117 px square at the centre (211.5..328.5, 526.5..643.5) moves 1 unit right.
        p.s.picture.transform.position = new Vector3(1, 0, 0);
        var r = p.Frame();

        Assert.Equal(RedrawKind.Areas, r);
        var area = Assert.Single(p.kept.Areas.ToArray());
        Assert.True(Holds(p.kept, r, 211.5f, 526.5f, 445.5f, 643.5f), p.Text(r));
        Assert.InRange(area.Width, 234, 240);
        Assert.InRange(area.Height, 117, 123);
        Assert.Equal((1L, 1L, 0L), (p.kept.Drawn, p.kept.Patched, p.kept.Presented));
    }

    [Fact]
    public void A_change_in_what_else_the_pixels_depend_on_is_drawn_with_the_same_list()
    {
        using var p = new Picture();
        var (list, kept) = (p.list, p.kept);
        RedrawKind Next(long texture = 1, long[]? frame = null) => kept.Next(list, Items(list, texture), frame ?? FrameState, 540, 1170);

        Assert.Equal(RedrawKind.None, Next());
        var texture = Next(texture: 2); // every item's texture made again: their areas
        Assert.True(Holds(kept, texture, 211.5f, 526.5f, 328.5f, 643.5f), p.Text(texture));
        Assert.Equal(RedrawKind.All, Next(texture: 2, frame: [540, 1170, 8])); // textures uploaded
        Assert.Equal(RedrawKind.All, Next(texture: 2, frame: [540, 1170, 8, 0]));
        Assert.Equal(RedrawKind.None, Next(texture: 2, frame: [540, 1170, 8, 0]));
        kept.Forget();
        Assert.Equal(RedrawKind.All, Next(texture: 2, frame: [540, 1170, 8, 0]));
        Assert.Throws<ArgumentException>(() => kept.Next(list, [1], FrameState, 540, 1170));
    }

    [Fact]
    public void An_item_added_early_in_the_list_redraws_everything_after_it_and_a_change_off_screen_nothing()
    {
        using var p = new Picture();
        // A small sprite drawn first: the world picture and every widget after it shift one place.
        var dot = new GameObject("dot");
        dot.transform.position = new Vector3(-2, 4, 0);
        dot.AddComponent<SpriteRenderer>().sprite = new Sprite("dot", 10, 10);
        dot.GetComponent<SpriteRenderer>()!.sortingOrder = -1;
        var r = p.Frame();
        Assert.True(Holds(p.kept, r, 211.5f, 526.5f, 328.5f, 643.5f), p.Text(r)); // the picture's place in the list moved
        Assert.True(Holds(p.kept, r, 30.2f, 111.2f, 41.8f, 122.8f), p.Text(r));   // and the dot itself

        dot.transform.position = new Vector3(-40, 4, 0); // moves from off screen to further off
        p.Frame();
        dot.transform.position = new Vector3(-50, 4, 0);
        Assert.Equal(RedrawKind.None, p.Frame());
    }

    [Fact]
    public void Changes_apart_are_drawn_as_areas_apart_no_more_than_a_few_and_none_overlapping()
    {
        var dots = new List<GameObject>();
        using var p = new Picture(() =>
        {
            // Six small sprites spread over the screen, 2 units (234 px) apart.
            for (var i = 0; i < 6; i++)
            {
                var dot = new GameObject($"dot{i}");
                dot.transform.position = new Vector3(i % 2 == 0 ? -1 : 1, -4 + 2 * (i / 2), 0);
                dot.AddComponent<SpriteRenderer>().sprite = new Sprite($"dot{i}", 20, 20);
                dots.Add(dot);
            }
        });
        RedrawKind Move(params int[] which)
        {
            foreach (var i in which) dots[i].transform.position += new Vector3(0.01f, 0, 0);
            return p.Frame();
        }

        Assert.Equal(RedrawKind.Areas, Move(0, 5));
        Assert.Equal(2, p.kept.Areas.Length);
        var all = Move(0, 1, 2, 3, 4, 5);
        Assert.Equal(RedrawKind.Areas, all);
        Assert.InRange(p.kept.Areas.Length, 1, KeptPicture.MaxAreas);
        foreach (var d in dots)
        {
            var at = Engine.Camera.main!.WorldToScreenPoint(d.transform.position);
            Assert.True(Holds(p.kept, all, at.x - 11, at.y - 11, at.x + 11, at.y + 11), p.Text(all));
        }
        var areas = p.kept.Areas.ToArray();
        for (var a = 0; a < areas.Length; a++)
            for (var b = a + 1; b < areas.Length; b++)
                Assert.False(areas[a].X < areas[b].X + areas[b].Width && areas[b].X < areas[a].X + areas[a].Width
                    && areas[a].Y < areas[b].Y + areas[b].Height && areas[b].Y < areas[a].Y + areas[a].Height, p.Text(all));
    }

    // The centre sprite covers 211.5..328.5 x 526.5..643.5: with its edge pixels, 209..331 x 524..646.
    [Theory]
    [InlineData(250, 580, 10, 10, true)]   // inside
    [InlineData(100, 600, 300, 2, true)]   // across it
    [InlineData(329, 644, 2, 2, true)]     // on the edge pixels past its outline
    [InlineData(331, 580, 20, 20, false)]  // just right of them
    [InlineData(250, 500, 20, 24, false)]  // just above them
    [InlineData(0, 0, 100, 100, false)]    // far away
    public void An_item_is_left_out_of_an_area_only_when_it_cannot_touch_it(int x, int y, int w, int h, bool touches)
    {
        using var p = new Picture();
        var index = Array.FindIndex(p.list.Items.ToArray(), i => i.Sprite?.name == "picture");
        Assert.True(index >= 0);
        Assert.Equal(touches, KeptPicture.Touches(p.list, index, new PixelArea(x, y, w, h)));
    }
}
