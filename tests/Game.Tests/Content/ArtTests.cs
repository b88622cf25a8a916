// The generated pictures: every one is well-formed SVG whose size matches its sprite, and the pictures
// that must tell things apart (looks per icon, idle and ready, normal and dark, button states) differ.
using System.Text.Json.Nodes;
using System.Xml.Linq;

namespace MixCrew.Game.Tests.Content;

/// <summary>
/// Compares pictures by their SVG text and declared size; nothing is rendered. The first two tests
/// read one shared set of stage art plus looks drawn from the shipped level files, while the last
/// writes a scratch content folder and loads a look back through ContentLoader.
/// </summary>
public class ArtTests
{
    /// <summary>
    /// Built on first use and then shared, so tests must only read it. A build that throws is
    /// remembered and fails each test that asks for it.
    /// </summary>
    static readonly Lazy<StageArt> Stage = new(StageArt.Build);

    /// <summary>
    /// Yields level by level, each in its sounds' order, which the index arithmetic on the looks
    /// relies on. Each enumeration reads the files and draws again.
    /// </summary>
    static IEnumerable<Sprite> ShippedLooks()
    {
        foreach (var level in ContentLoader.ReadLevels(ContentFixtures.ShippedContent))
            foreach (var s in level.Sounds)
                yield return Art.Look(level.Index, level.Style, s.Icon, s.Look);
    }

    [Fact]
    public void Every_picture_is_well_formed_svg_of_its_sprites_size()
    {
        foreach (var sprite in Stage.Value.All.Concat(ShippedLooks()))
        {
            XDocument doc;
            // The parser's error gives only a position in the text, so it is rethrown with the
            // sprite's name.
            try { doc = XDocument.Parse(sprite.Svg!); }
            catch (System.Xml.XmlException e) { throw new Xunit.Sdk.XunitException($"{sprite.name}: {e.Message}"); }
            Assert.Equal("svg", doc.Root!.Name.LocalName);
            Assert.Equal((sprite.width, sprite.height), Art.SvgSize(sprite.Svg!));
        }
    }

    [Fact]
    public void Pictures_that_must_be_told_apart_differ()
    {
        var art = Stage.Value;
        AllDistinct(art.icons, "tray icons");
        AllDistinct(art.sp.Select(p => p[0]), "idle characters");
        AllDistinct(art.sp_horror.Select(p => p[0]), "dark idle characters");
        for (int c = 0; c < Art.CharacterCount; c++)
        {
            AllDistinct([art.sp[c][0], art.sp[c][1], art.sp_horror[c][0], art.sp_horror[c][1]], $"character {c}'s four looks");
            Assert.Equal(new Vector2(0.5f, 0f), art.sp[c][0].pivot); // stands on its feet: a squash keeps them on the floor
        }
        AllDistinct(art.muteSprites, "mute states");
        AllDistinct(art.aloneSprites, "solo states");
        AllDistinct(art.removeSprites, "remove states");
        AllDistinct([art.backgroundNormal, art.backgroundDark], "backgrounds");
        AllDistinct(art.speakers, "speakers");

        var looks = ShippedLooks().ToList();
        foreach (var level in looks.Chunk(20)) AllDistinct(level, "one level's looks");
        // The flat list holds 20 looks per level, so icon 3 is compared at 3, 23 and 43. Fewer
        // than 60 looks would throw here.
        for (int icon = 0; icon < 20; icon++) AllDistinct([looks[icon], looks[20 + icon], looks[40 + icon]], $"icon {icon}'s look on each level");
    }

    static void AllDistinct(IEnumerable<Sprite> sprites, string what)
    {
        var list = sprites.ToList();
        // Equality is exact text: one differing character makes two pictures distinct, and two
        // sprites without SVG count as the same.
        var dup = list.GroupBy(s => s.Svg).FirstOrDefault(g => g.Count() > 1);
        // The message is built even when the check passes, hence the handling of a null dup.
        Assert.True(dup is null, $"{what}: {string.Join(", ", dup?.Select(s => s.name) ?? [])} are the same picture");
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='160' height='240'><rect width='10' height='10'/></svg>", null)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'/>", "width and height")]
    [InlineData("<svg width='10' height='10'", "width and height")]
    public void Look_from_an_svg_file_takes_its_size_or_is_refused(string svg, string? problem)
    {
        using var scratch = new ContentFixtures.ScratchContent();
        Directory.CreateDirectory(Path.Combine(scratch.Content, "art"));
        File.WriteAllText(Path.Combine(scratch.Content, "art", "look.svg"), svg);
        var level = ContentFixtures.SmallLevel();
        // Sound 5 carries the file, so the look returns in char_sprs[5] and a refusal names
        // sounds[5].
        level["sounds"]![5]!["look"] = new JsonObject { ["file"] = "art/look.svg" };
        scratch.WriteLevel("l.json", level);
        if (problem is null)
        {
            var look = ContentLoader.Load(scratch.Content, null).Levels[0].char_sprs[5];
            Assert.Equal((160, 240), (look.width, look.height));
            Assert.Equal(svg, look.Svg);
        }
        else
        {
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(scratch.Content, null));
            Assert.Equal("sounds[5].look.file", e.Field);
            Assert.Contains(problem, e.Problem);
        }
    }
}
