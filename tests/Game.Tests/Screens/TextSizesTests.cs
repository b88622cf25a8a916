// The list of text sizes shipped beside the fonts, which a first window run rasterises ahead, must hold
// every size the screens and the stage set: a size missing from it is rasterised on the frame that first
// shows it (a scene load), tens of milliseconds for a large one.
using MixCrew.Game.Tests.Content;

namespace MixCrew.Game.Tests.Screens;

public class TextSizesTests
{
    static HashSet<string> Shipped() =>
        File.ReadAllLines(Path.Combine(ContentFixtures.ShippedContent, "fonts", "sizes.txt")).Where(l => !l.StartsWith('#')).ToHashSet();

    /// <summary>Every text in the world, shown or not, as its line in the list.</summary>
    static IEnumerable<string> SizesIn(Runtime rt) =>
        rt.Objects.ToArray()
            .Select(go => go.GetComponent<Text>())
            .OfType<Text>()
            .Select(t =>
            {
                var canvas = t.GetComponentInParent<Canvas>();
                var unscaled = canvas != null && canvas.GetComponent<CanvasScaler>() == null;
                var size = t.fontSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return $"{(t.bold ? "b" : "r")} {size}{(unscaled ? " px" : "")}";
            });

    [Fact]
    public void The_shipped_list_holds_every_text_size_of_the_menu_screens_and_the_stage()
    {
        using var g = new GameHarness().BootToMenu();
        var seen = SizesIn(g.Runtime).ToHashSet();
        g.Host.TapObject("LevelButton0");
        g.Host.StepUntil(() => g.Runtime.Scenes.activeSceneName == "GamePlay", 1, "GamePlay loaded");
        g.Host.StepFrames(2);
        seen.UnionWith(SizesIn(g.Runtime));

        Assert.True(seen.Count > 10, string.Join(", ", seen)); // the walk found the screens' texts
        Assert.Empty(seen.Except(Shipped()).Order());
    }
}
