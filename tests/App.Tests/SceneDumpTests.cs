// Scene dumps: what a test or a person reading --dump-scene output finds for each kind of object.
using System.Text.Json;

namespace MixCrew.App.Tests;

/// <summary>
/// Builds small scenes in a headless host and checks the JSON that SceneDump makes of them. DumpOf
/// runs a scene's build action, steps one frame and returns the parsed dump, in which Node finds an
/// object by its slash-separated path. The expected rectangles are worked out by hand for a 540 x
/// 1170 screen, in pixels from the top left, for both widgets and world sprites. The other tests
/// cover field values, node order, active flags and the dump's heading.
/// </summary>
public class SceneDumpTests
{
    public enum Mood { Calm, Wild }

    /// <summary>
    /// Each public field has a value that can be recognised in the dump. The list and the private
    /// field are there to be left out.
    /// </summary>
    sealed class Item : MonoBehaviour
    {
        public int idItem = 3;
        public bool done = false;
        public float speed = 0.1f;
        public string label = "kick";
        public Mood mood = Mood.Wild;
        public Vector2 home = new(1.5f, -2);
        public List<int> notSimple = new();
        int hidden = 7;
        public int Hidden => hidden;
    }

    /// <summary>
    /// Single makes this fail on a missing path and also on a repeated one, so objects looked up in
    /// a test scene need distinct paths.
    /// </summary>
    static JsonElement Node(JsonElement dump, string path) =>
        dump.GetProperty("nodes").EnumerateArray().Single(n => n.GetProperty("path").GetString() == path);

    /// <summary>
    /// The scene must be registered before Start can name it, and the one step puts every dump at
    /// 1/60 s.
    /// </summary>
    static JsonElement DumpOf(Action build)
    {
        using var host = new HeadlessHost();
        host.RegisterScene("S", build);
        host.Start("S");
        host.StepFrames(1);
        // The dump is taken while the host is still alive. Clone detaches the element from its
        // JsonDocument, so it stays readable after this method returns.
        return JsonDocument.Parse(SceneDump.ToJson(host.Runtime)).RootElement.Clone();
    }

    /// <summary>A 200 x 40 label "Menu/Title" hanging 50 px under the top of a 540-wide window.</summary>
    static Text TitleLabel(string text)
    {
        var canvas = GameObject.CreateUI("Menu");
        canvas.AddComponent<Canvas>();
        var label = GameObject.CreateUI("Title", canvas.transform);
        var r = (RectTransform)label.transform;
        // With both anchors on the same point, sizeDelta is the label's actual size. Its centre
        // lies at x 270 and 50 px down, so the rectangle starts at 270 - 100 = 170 and 50 - 20 =
        // 30.
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
        r.anchoredPosition = new Vector2(0, -50);
        r.sizeDelta = new Vector2(200, 40);
        var t = label.AddComponent<Text>();
        t.text = text;
        return t;
    }

    /// <summary>
    /// An orthographic size is half the visible height, so 5 shows 10 units.
    /// </summary>
    static void Camera() => new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().orthographicSize = 5;

    [Fact]
    public void A_widget_has_its_screen_rectangle_text_and_colour()
    {
        var dump = DumpOf(() =>
        {
            // The accented letter checks that text outside ASCII survives the trip through JSON.
            var t = TitleLabel("Xin chào");
            t.color = new Color(1, 0, 0, 1);
        });
        var n = Node(dump, "Menu/Title");
        Assert.Equal("widget", n.GetProperty("kind").GetString());
        Assert.Equal([170.0, 30.0, 200.0, 40.0], n.GetProperty("rect").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal("Xin chào", n.GetProperty("text").GetString());
        Assert.Equal("#FF0000FF", n.GetProperty("color").GetString());
        Assert.Equal(["RectTransform", "Text"], n.GetProperty("components").EnumerateArray().Select(e => e.GetString()));
    }

    // Headless text measures half the pixel size a character: at 40 px, 20 px each in a 200 x 40 box.
    [Theory]
    [InlineData("kick snare", 1, new[] { 170.0, 30, 200, 40 })]       // exactly the box's width: one line
    [InlineData("kick snare hat", 2, new[] { 170.0, 7, 200, 86 })]    // wrapped: two lines spill above and below
    [InlineData("Xylophones!", 1, new[] { 160.0, 30, 220, 40 })]      // one word wider than the box
    public void A_text_shows_where_its_lines_are_drawn_even_out_of_its_box(string text, int lines, double[] drawn)
    {
        // The drawn block is centred on the label's centre, (270, 50). Fourteen characters need
        // 280 px and wrap into two lines; their 86 px start at 50 - 43 = 7. The eleven-letter word
        // cannot wrap, so its 220 px start at 270 - 110 = 160.
        var dump = DumpOf(() => TitleLabel(text));
        var n = Node(dump, "Menu/Title");
        Assert.Equal(lines, n.GetProperty("textLines").GetInt32());
        Assert.Equal(drawn, n.GetProperty("textDrawn").EnumerateArray().Select(e => e.GetDouble()));
    }

    [Fact]
    public void A_sprite_is_placed_on_screen_through_the_main_camera()
    {
        var dump = DumpOf(() =>
        {
            Camera();
            var go = new GameObject("Pos0");
            go.transform.position = new Vector3(1, 2, 0);
            go.AddComponent<SpriteRenderer>().sprite = new Sprite("pad", 117, 234, 117f);
        });
        // 1170 px show 10 units: 117 px per unit; the 1 x 2 unit sprite is centred on (1, 2).
        var n = Node(dump, "Pos0");
        Assert.Equal("object", n.GetProperty("kind").GetString());
        // World y points up and screen y down, so the sprite's 2 units are subtracted from the
        // middle, 585. Taking off half its size as well gives the top left corner, (328.5, 234).
        Assert.Equal([270 + 117 - 58.5, 585 - 234 - 117, 117.0, 234.0], n.GetProperty("rect").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal("pad", n.GetProperty("sprite").GetString());
        // An object with nothing to draw still has the rect property, set to null; GetProperty
        // would throw if it were absent.
        Assert.Equal(JsonValueKind.Null, Node(dump, "Main Camera").GetProperty("rect").ValueKind);
    }

    [Fact]
    public void Public_fields_of_simple_types_are_listed_per_behaviour()
    {
        var dump = DumpOf(() => new GameObject("Items").AddComponent<Item>());
        var f = Node(dump, "Items").GetProperty("fields").GetProperty("Item");
        Assert.Equal(3, f.GetProperty("idItem").GetInt32());
        Assert.False(f.GetProperty("done").GetBoolean());
        // Compares the raw JSON text because 0.1f widened to a double would be written as
        // 0.10000000149011612.
        Assert.Equal("0.1", f.GetProperty("speed").GetRawText());
        Assert.Equal("kick", f.GetProperty("label").GetString());
        Assert.Equal("Wild", f.GetProperty("mood").GetString());
        Assert.Equal([1.5, -2.0], f.GetProperty("home").EnumerateArray().Select(e => e.GetDouble()));
        // Fields that are left out have no property at all, not a null one.
        Assert.False(f.TryGetProperty("notSimple", out _));
        Assert.False(f.TryGetProperty("hidden", out _));
    }

    [Fact]
    public void Children_follow_their_parent_in_sibling_order_and_inactive_ones_are_marked()
    {
        var dump = DumpOf(() =>
        {
            var root = new GameObject("Stage");
            new GameObject("B", root.transform);
            var a = new GameObject("A", root.transform);
            // B is created first and A then moved ahead of it, so the expected order can come only
            // from sibling order, not from creation order.
            a.transform.SetAsFirstSibling();
            new GameObject("Hidden", a.transform);
            a.SetActive(false);
            new GameObject("Later");
        });
        var paths = dump.GetProperty("nodes").EnumerateArray().Select(n => n.GetProperty("path").GetString()).ToList();
        Assert.Equal(["Stage", "Stage/A", "Stage/A/Hidden", "Stage/B", "Later"], paths);
        // Hidden was never switched off itself; it counts as inactive because its parent A is.
        Assert.False(Node(dump, "Stage/A/Hidden").GetProperty("active").GetBoolean());
        Assert.True(Node(dump, "Stage/B").GetProperty("active").GetBoolean());
    }

    [Fact]
    public void The_dump_names_its_scene_time_and_screen()
    {
        // An empty scene must still give a complete heading.
        var dump = DumpOf(() => { });
        Assert.Equal("S", dump.GetProperty("scene").GetString());
        Assert.Equal(1.0 / 60, dump.GetProperty("time").GetDouble(), 6);
        Assert.Equal([540, 1170], dump.GetProperty("screen").EnumerateArray().Select(e => e.GetInt32()));
    }
}
