// Sprite groups: what counts as listed is the union of the groups, a group set again replaces its
// list, and every change (but removing a group that is not there) is told to the host.

namespace MixCrew.Engine.Tests.Rendering;

public class SpriteGroupsTests
{
    [Fact]
    public void The_listed_sprites_are_the_union_of_the_groups_and_each_change_is_told()
    {
        Sprite a = new("a", 1, 1), b = new("b", 1, 1), c = new("c", 1, 1);
        var groups = new SpriteGroups();
        var told = 0;
        groups.Changed += () => told++;

        groups.Set("menu", [a, b, a]);
        groups.Set("level", [b, c]);
        Assert.Equal([a, b], groups["menu"]);
        Assert.Equal(new HashSet<Sprite> { a, b, c }, groups.All());

        groups.Set("level", [c]);
        groups.Remove("menu");
        Assert.Equal(new HashSet<Sprite> { c }, groups.All());
        Assert.Empty(groups["menu"]);
        groups.Remove("menu");
        Assert.Equal(4, told);
    }
}
