// Drawing only what changed: a frame whose render list (and backend state) equals the kept picture's
// is not drawn again, over any number of frames; the first frame with any change that shows on screen
// is drawn on that very frame, and the one after it is not.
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

    static readonly long[] Backend = [7, 540, 1170];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void The_first_change_is_drawn_on_its_frame_and_an_unchanged_list_never_again(string change)
    {
        Scene s = null!;
        using var stage = new CoreStage(() => s = Build());
        var list = new RenderList(new HalfEmMeasure());
        var kept = new KeptPicture();
        var drawn = new List<bool>();
        void Frame()
        {
            stage.Frames(1);
            list.Build();
            drawn.Add(kept.MustDraw(list, Backend));
        }

        for (var i = 0; i < 30; i++) Frame(); // time goes on, nothing moves
        Changes[change](s);
        Frame();
        Frame();

        Assert.True(drawn[0]);
        Assert.DoesNotContain(true, drawn.Skip(1).Take(29));
        Assert.True(drawn[30], "the frame with the change was not drawn");
        Assert.False(drawn[31]);
        Assert.Equal((2L, 30L), (kept.Drawn, kept.Presented));
    }

    [Fact]
    public void A_change_in_the_backend_state_or_a_lost_picture_is_drawn_with_the_same_list()
    {
        using var stage = new CoreStage(() => Build());
        stage.Frames(1);
        var list = new RenderList(new HalfEmMeasure());
        list.Build();
        var kept = new KeptPicture();

        Assert.True(kept.MustDraw(list, Backend));
        Assert.False(kept.MustDraw(list, Backend));
        Assert.True(kept.MustDraw(list, [8, 540, 1170]));  // a texture made again
        Assert.True(kept.MustDraw(list, [8, 540, 1170, 0])); // one more value
        Assert.False(kept.MustDraw(list, [8, 540, 1170, 0]));
        kept.Forget();
        Assert.True(kept.MustDraw(list, [8, 540, 1170, 0]));
    }
}
