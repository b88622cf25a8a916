// Icons and characters: dragging within the stage's bounds, the drop rule, what an accepted drop
// changes, locked icons, the hover looks and the sink-and-rise of a cleared character.

namespace MixCrew.Game.Tests.Stage;

/// <summary>
/// Each test boots its own StageFixture, calls Play to start a level, then moves icons and reads
/// the state left on Item, CharacterItem, Pos and the stage. Play has to come first, because the
/// icons, characters and positions are looked up in the running stage. Most drops go through
/// DragItemTo, which drives the pointer and lets frames pass. Where the exact release point or
/// moment matters, a test sets the icon's transform and calls OnMouseUp itself. The host's clock
/// moves only when a test steps it, so looks and timings are checked at chosen frames.
/// </summary>
public class PlacementTests
{
    [Fact]
    public void A_drop_on_a_free_character_fills_it_dims_the_icon_and_starts_the_loop()
    {
        using var f = new StageFixture();
        f.Play();
        // Icon 3 goes to character 5: the numbers differ so that an icon index used as a character
        // index, or the reverse, fails the checks below.
        var item = f.Item(3);
        // Read before the drag, because the drag moves the icon; the later comparison shows that
        // an accepted icon goes back to the tray and does not stay on the character.
        var tray = item.transform.position;
        f.DragItemTo(3, 5);

        var c = f.Character(5);
        Assert.True(item.done);
        Assert.False(item.draging);
        Assert.Equal(Item.DimColor, item.spriteRenderer.color);
        Assert.Equal(tray, item.transform.position);
        Assert.False(item._collider2D.enabled);
        // An accepted icon keeps its held order and its 1.5 scale even though it is back in the
        // tray. Only a refused one is put back to RestOrder.
        Assert.Equal(Item.HeldOrder, item.spriteRenderer.sortingOrder);
        Assert.Equal(1.5f, item.transform.localScale.x, 4);

        Assert.True(c.isActive);
        Assert.Same(f.Stage.curLevel.char_sprs[3], c.spriteRenderer.sprite);
        Assert.True(c.controlbar.gameObject.activeSelf);
        // Icon, character, sound and position refer to one another, and clearing the character has
        // to undo these links, so each direction is checked.
        Assert.Same(item, c.curItem);
        Assert.Same(f.Sound(3), c.curSoundPlayer);
        Assert.Same(c, f.Sound(3).characterItem);
        Assert.True(f.Pos(5).isOwned);
        Assert.Same(item, f.Pos(5).curItem);

        Assert.Equal(new[] { c }, f.Stage.curChars);
        Assert.Equal(new[] { f.Sound(3) }, f.Stage.queueSounds);
        Assert.True(f.Stage.hasLoop);
        Assert.True(f.Stage.loopCorouTine!.IsRunning);
    }

    // Character 3 stands at x = 0, so a release dx to its right is exactly dx away; it is the icon's
    // only position here, since the next character is nearer.
    [Theory]
    [InlineData(0.999f, true)]
    [InlineData(1.0f, false)]
    [InlineData(1.001f, false)]
    public void A_release_must_be_strictly_closer_than_the_drop_distance(float fraction, bool placed)
    {
        using var f = new StageFixture();
        f.Play();
        var item = f.Item(0);
        // With one position in the list, the search cannot pick a neighbour, and the distance to
        // character 3 alone decides.
        item.correntPos = new List<Pos> { f.Pos(3) };
        var pos = f.Pos(3).transform.position;
        // The boundary case relies on this zero: added to any other x, the drop distance could be
        // rounded, and the 1.0 case might land on either side of the limit.
        Assert.Equal(0f, pos.x);
        item.transform.position = new Vector3(item.distanncePos * fraction, pos.y, 0);
        // The release is called without a press, so the rule works from where the icon is now, not
        // from the pointer's path.
        item.OnMouseUp();

        Assert.Equal(placed, item.done);
        Assert.Equal(placed, f.Pos(3).isOwned);
        Assert.Equal(placed, f.Character(3).isActive);
        // The nearest position is remembered even when it is too far away to accept the icon, so a
        // set closestPos does not mean that the icon was placed.
        Assert.Same(f.Pos(3), item.closestPos);
        Assert.Equal(item.startPos, item.transform.position);
        if (!placed) Assert.Equal(Item.RestOrder, item.spriteRenderer.sortingOrder);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void Of_two_equally_near_positions_the_earlier_in_the_list_wins(bool reversed, int expected)
    {
        using var f = new StageFixture();
        f.Play();
        var item = f.Item(0);
        if (reversed) item.correntPos.Reverse();
        // Halfway between them: neighbours stand in different rows on a tall window.
        item.transform.position = (f.Pos(2).transform.position + f.Pos(3).transform.position) / 2;
        // On a tie the list order decides: positions 2 and 3 are equally far, so the normal list
        // gives 2 and the reversed one gives 3.
        Assert.Same(f.Pos(expected), item.FindClosestPosition());
    }

    [Fact]
    public void A_drop_on_an_occupied_character_is_refused_and_changes_nothing_there()
    {
        using var f = new StageFixture();
        f.Play();
        f.DragItemTo(0, 2);
        var c = f.Character(2);
        // Taken after the first drop, so it is icon 0's look, which the refused icon 1 must not
        // replace.
        var look = c.spriteRenderer.sprite;

        f.DragItemTo(1, 2);
        var second = f.Item(1);
        Assert.False(second.done);
        Assert.Equal(second.startPos, second.transform.position);
        Assert.Equal(Item.RestOrder, second.spriteRenderer.sortingOrder);
        Assert.Same(look, c.spriteRenderer.sprite);
        Assert.Same(f.Sound(0), c.curSoundPlayer);
        Assert.Same(f.Item(0), c.curItem);
        Assert.Same(f.Item(0), f.Pos(2).curItem);
        // A refused drop must not queue its sound either, or icon 1 would be heard with no
        // character showing it.
        Assert.Equal(new[] { f.Sound(0) }, f.Stage.queueSounds);
    }

    [Fact]
    public void An_icon_without_positions_only_returns_to_the_tray()
    {
        using var f = new StageFixture();
        f.Play();
        // The empty list is the edge case here: the search finds nothing, closestPos stays null,
        // and the release must cope with that and still send the icon home.
        f.Item(6).correntPos.Clear();
        f.DragItemTo(6, 1);
        Assert.False(f.Item(6).done);
        Assert.Null(f.Item(6).closestPos);
        Assert.Equal(f.Item(6).startPos, f.Item(6).transform.position);
        Assert.False(f.Character(1).isActive);
        Assert.False(f.Stage.hasLoop);
    }

    [Fact]
    public void A_held_icon_stays_inside_the_drag_bounds_and_its_depth_goes_to_zero()
    {
        using var f = new StageFixture();
        f.Play();
        var item = f.Item(10);
        var press = HeadlessHost.ScreenPointOf(item.gameObject);
        // The icon starts at depth 3 so that its way to zero can be seen.
        item.transform.position = new Vector3(item.transform.position.x, item.transform.position.y, 3);
        f.Host.PointerDown(press.x, press.y);
        f.Host.StepFrames(1);
        Assert.True(item.draging);
        f.Host.PointerMove(-5000, -5000);
        f.Host.StepFrames(1);
        // After one frame at 60 fps the depth is strictly between 0 and 3, so the icon eases
        // towards its target and does not jump.
        Assert.InRange(item.transform.position.z, 0.1f, 2.99f);
        f.Host.StepFrames(90);
        // Screen y grows downwards and world y upwards, so a pointer far off the top left ends at
        // -maxX and +maxY. The 90 frames, 1.5 seconds, let the easing settle to three decimals.
        Assert.Equal(-f.Stage.maxX, item.transform.position.x, 3);
        Assert.Equal(f.Stage.maxY, item.transform.position.y, 3);
        Assert.Equal(0f, item.transform.position.z, 3);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), item.transform.localScale);

        f.Host.PointerMove(9000, 9000);
        f.Host.StepFrames(90);
        Assert.Equal(f.Stage.maxX, item.transform.position.x, 3);
        Assert.Equal(-f.Stage.maxY, item.transform.position.y, 3);
    }

    [Fact]
    public void With_long_frames_a_held_icon_reaches_its_target_in_one_frame()
    {
        // At 20 fps a frame lasts 50 ms, long enough for the easing to cover the whole way. The
        // icon must land on the target and not overshoot it.
        using var f = new StageFixture(fps: 20);
        f.Play();
        var item = f.Item(12);
        var press = HeadlessHost.ScreenPointOf(item.gameObject);
        f.Host.PointerDown(press.x, press.y);
        f.Host.StepFrames(1);
        var target = (Vector2)Camera.main!.WorldToScreenPoint(new Vector3(1, 1, 0));
        f.Host.PointerMove(target.x, target.y);
        f.Host.StepFrames(1);
        var expected = Camera.main.ScreenToWorldPoint(target) + item.offset;
        Assert.Equal(expected.x, item.transform.position.x, 4);
        Assert.Equal(expected.y, item.transform.position.y, 4);
    }

    [Fact]
    public void A_locked_icon_offers_the_ad_instead_of_a_drag_and_stays_locked_when_no_reward_comes()
    {
        using var f = new StageFixture();
        f.Play();
        var locked = Enumerable.Range(0, GamePlayScene.ItemCount).Where(n => f.Item(n).isAds).ToList();
        // Tests that place icons have to avoid these four numbers, since a locked icon is not
        // dragged.
        Assert.Equal(new[] { 4, 9, 14, 19 }, locked);
        for (var n = 0; n < GamePlayScene.ItemCount; n++)
            Assert.Equal(f.Item(n).isAds, f.Item(n).obj_ads.activeSelf);

        var item = f.Item(4);
        var tray = item.transform.position;
        f.DragItemTo(4, 0);
        Assert.False(item.draging);
        Assert.False(item.done);
        Assert.Equal(tray, item.transform.position);
        Assert.Equal(new Vector3(GamePlayScene.ItemRestScale, GamePlayScene.ItemRestScale, 1), item.transform.localScale); // not picked up: still at rest
        Assert.True(item.isAds);
        Assert.True(item.obj_ads.activeSelf);
        Assert.False(f.Character(0).isActive);
    }

    [Fact]
    public void A_placed_icon_cannot_be_picked_up_again_until_its_character_is_cleared()
    {
        using var f = new StageFixture();
        f.Play();
        f.DragItemTo(2, 4);
        f.DragItemTo(2, 6);
        Assert.False(f.Character(6).isActive);
        Assert.False(f.Item(2).draging);

        f.TapBar(4, "Remove");
        // Clearing takes two seconds, one to sink and one to rise, and the icon is freed only at
        // the end, so the wait goes just past that.
        f.Host.Advance(2.1);
        Assert.False(f.Item(2).done);
        Assert.Equal(Color.white, f.Item(2).spriteRenderer.color);
        f.DragItemTo(2, 6);
        Assert.True(f.Character(6).isActive);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_icon_over_an_empty_character_shows_the_ready_look_until_it_leaves(int level)
    {
        using var f = new StageFixture();
        f.Play(level);
        var item = f.Item(7);
        var c = f.Character(1);
        // The dark level takes its looks from sp_horror and the others from sp; in both, index 0
        // is idle and index 1 is ready.
        var looks = level == 1 ? c.sp_horror : c.sp;
        Sprite ready = looks[1], idle = looks[0];
        var press = HeadlessHost.ScreenPointOf(item.gameObject);
        f.Host.PointerDown(press.x, press.y);
        f.Host.StepFrames(1);
        var over = (Vector2)Camera.main!.WorldToScreenPoint(c.transform.position);
        f.Host.PointerMove(over.x, over.y);
        // The icon trails the pointer, so it needs these frames to arrive over the character
        // before the look is checked.
        f.Host.StepFrames(40);
        Assert.Same(ready, c.spriteRenderer.sprite);
        var far = f.Character(3);
        Assert.Same(far.sp[0], far.spriteRenderer.sprite); // characters the icon does not touch stay idle

        var away = (Vector2)Camera.main.WorldToScreenPoint(new Vector3(0, -1, 0));
        f.Host.PointerMove(away.x, away.y);
        f.Host.StepFrames(40);
        Assert.Same(idle, c.spriteRenderer.sprite);
        f.Host.PointerUp(away.x, away.y);
        f.Host.StepFrames(1);
    }

    [Fact]
    public void An_icon_over_a_filled_character_leaves_its_look_alone()
    {
        using var f = new StageFixture();
        f.Play();
        f.DragItemTo(0, 3);
        var look = f.Character(3).spriteRenderer.sprite;
        var item = f.Item(1);
        var press = HeadlessHost.ScreenPointOf(item.gameObject);
        f.Host.PointerDown(press.x, press.y);
        f.Host.StepFrames(1);
        var over = (Vector2)Camera.main!.WorldToScreenPoint(f.Character(3).transform.position);
        f.Host.PointerMove(over.x, over.y);
        f.Host.StepFrames(40);
        Assert.Same(look, f.Character(3).spriteRenderer.sprite);
        // Leaving is checked as well as entering, because leaving an empty character restores the
        // idle look, which would wipe out a filled one's.
        var away = (Vector2)Camera.main.WorldToScreenPoint(new Vector3(0, -1, 0));
        f.Host.PointerMove(away.x, away.y);
        f.Host.StepFrames(40);
        Assert.Same(look, f.Character(3).spriteRenderer.sprite);
    }

    [Fact]
    public void A_cleared_character_sinks_turns_idle_rises_and_only_then_takes_a_new_icon()
    {
        using var f = new StageFixture();
        f.Play();
        var c = f.Character(2);
        var top = c.transform.position;
        f.DragItemTo(5, 2);
        f.TapBar(2, "Remove");
        var removedAt = f.Host.Time;
        Assert.False(c.isActive);
        Assert.False(c.box.enabled);
        Assert.False(c.controlbar.gameObject.activeSelf);

        f.Host.Advance(0.5);
        Assert.Equal(top.y - 1.5f, c.transform.position.y, 1);
        // Below its place it is not drawn over the row's control buttons.
        Assert.Equal(0f, c.spriteRenderer.color.a);
        Assert.False(DropOnto(f, 6, 2), "a drop while sinking is refused");

        // The small tolerance absorbs rounding in the summed frame times. Without it the wait
        // could run one frame longer, and the character would already be rising from its lowest
        // point.
        f.Host.StepUntil(() => f.Host.Time >= removedAt + 1.0 - 1e-9, 1);
        Assert.Equal(top.y - c.moveDistance, c.transform.position.y, 3);
        Assert.Same(c.sp[0], c.spriteRenderer.sprite);
        Assert.Equal(top.x, c.transform.position.x);
        f.Host.Advance(0.5);
        Assert.False(DropOnto(f, 6, 2), "a drop while rising is refused");
        // Halfway up, the old icon is still taken: it is released together with the position when
        // the rise ends, not when Remove is tapped.
        Assert.True(f.Item(5).done);

        f.Host.StepUntil(() => f.Host.Time >= removedAt + 2.0 - 1e-9, 2);
        f.Host.StepFrames(1);
        Assert.Equal(top.y, c.transform.position.y, 3);
        Assert.Equal(Color.white, c.spriteRenderer.color);
        Assert.True(c.box.enabled);
        Assert.False(f.Pos(2).isOwned);
        Assert.False(f.Item(5).done);
        Assert.True(DropOnto(f, 6, 2));
    }

    /// <summary>Releases an icon right on a character's position, without the drag's frames.</summary>
    static bool DropOnto(StageFixture f, int n, int character)
    {
        var item = f.Item(n);
        item.transform.position = f.Pos(character).transform.position;
        // No host time passes here, so the tries made while sinking and rising do not shift the
        // moments measured from removedAt. A refused icon returns to its tray place, so the same
        // one can be tried again.
        item.OnMouseUp();
        return item.done;
    }
}
