// Mute and solo as states the player reads on the characters: the muted one wears the mute badge, the
// soloed one the solo badge, the silenced ones a light tint that keeps their look (not a dark costume),
// and a removed or reset character takes no badge with it.

namespace MixCrew.Game.Tests.Stage;

public class StateBadgeTests
{
    static int[] Wearing(StageFixture f, Func<CharacterItem, GameObject?> badge) =>
        Enumerable.Range(0, 7).Where(i => badge(f.Character(i)) is { activeSelf: true }).ToArray();

    static int[] Tinted(StageFixture f) =>
        Enumerable.Range(0, 7).Where(i => f.Character(i).spriteRenderer.color == CharacterItem.MutedColor).ToArray();

    public static TheoryData<string[], int[], int[], int[]> Sequences => new()
    {
        // taps (bar:button), then who wears the mute badge, who the solo badge, who is tinted
        { new[] { "1:Mute" }, new[] { 1 }, new int[0], new[] { 1 } },
        { new[] { "1:Mute", "1:Mute" }, new int[0], new int[0], new int[0] },
        { new[] { "2:Solo" }, new int[0], new[] { 2 }, new[] { 0, 1 } },
        { new[] { "1:Mute", "2:Solo" }, new int[0], new[] { 2 }, new[] { 0, 1 } },
        { new[] { "2:Solo", "0:Mute" }, new[] { 0 }, new int[0], new[] { 0 } },
        { new[] { "2:Solo", "0:Solo" }, new int[0], new[] { 0 }, new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_muted_and_the_soloed_character_wear_their_badges(string[] taps, int[] muted, int[] solo, int[] tinted)
    {
        using var f = StageFixture.ThreeFilled();
        foreach (var tap in taps)
        {
            var parts = tap.Split(':');
            f.TapBar(int.Parse(parts[0]), parts[1]);
        }
        Assert.Equal(muted, Wearing(f, c => c.obj_muted));
        Assert.Equal(solo, Wearing(f, c => c.obj_solo));
        Assert.Equal(tinted, Tinted(f));
        // The badges are drawn pictures over the head, above the character itself.
        foreach (var i in muted.Concat(solo))
        {
            var badge = (muted.Contains(i) ? f.Character(i).obj_muted : f.Character(i).obj_solo)!.GetComponent<SpriteRenderer>()!;
            Assert.NotNull(badge.sprite);
            Assert.True(badge.sortingOrder > f.Character(i).spriteRenderer.sortingOrder);
            Assert.True(badge.transform.position.y > f.Character(i).transform.position.y + 2f, "badge below the head");
        }
    }

    [Theory]
    [InlineData("Mute", false)]
    [InlineData("Solo", false)]
    [InlineData("Mute", true)]
    [InlineData("Solo", true)]
    public void A_removed_or_reset_character_takes_no_badge_with_it(string button, bool reset)
    {
        using var f = StageFixture.ThreeFilled();
        f.TapBar(1, button);
        Assert.NotEmpty(Wearing(f, c => button == "Mute" ? c.obj_muted : c.obj_solo));
        if (reset) f.Stage.ResetAll();
        else f.TapBar(1, "Remove");
        Assert.Empty(Wearing(f, c => c.obj_muted));
        Assert.Empty(Wearing(f, c => c.obj_solo));
        Assert.Empty(Tinted(f));
    }

    [Fact]
    public void The_silenced_tint_is_a_light_veil_that_keeps_the_look()
    {
        var c = CharacterItem.MutedColor;
        // The old tint (0.45, 0.45, 0.5) turned every look brown; a veil leaves each channel at least 70 %,
        // and still visibly under full colour, without leaning to any hue by more than a few percent.
        Assert.All(new[] { c.r, c.g, c.b }, v => Assert.InRange(v, 0.7f, 0.9f));
        Assert.InRange(Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)), 0f, 0.06f);
        Assert.Equal(1f, c.a);
    }
}
