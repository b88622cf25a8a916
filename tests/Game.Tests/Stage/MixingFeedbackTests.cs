// What the stage shows while mixing: the glow on the character a held icon would land on and the
// held icon see-through, the badge of a filled character whose sound waits for its first beat, and
// silenced characters dimmed and still.
using MixCrew.Engine;
using MixCrew.Game.Scenes;
using MixCrew.Game.Stage;
using Xunit;

namespace MixCrew.Game.Tests.Stage;

public class MixingFeedbackTests
{
    static Vector2 ScreenOf(Vector3 world) => (Vector2)Camera.main!.WorldToScreenPoint(world);

    [Fact]
    public void Only_the_character_a_release_would_fill_glows_and_the_held_icon_is_see_through()
    {
        using var f = new StageFixture();
        f.Play();
        f.DragItemTo(0, 2); // character 2 is taken
        var item = f.Item(1);
        var from = HeadlessHost.ScreenPointOf(item.gameObject);
        f.Host.PointerDown(from.x, from.y);
        f.Host.StepFrames(2);
        Assert.True(item.draging);
        Assert.True(item.spriteRenderer.color.a < 1f, "the held icon hides the character under it");

        int[] Glowing() => Enumerable.Range(0, GamePlayScene.CharacterCount).Where(i => f.Character(i).obj_glow.activeSelf).ToArray();
        Assert.Empty(Glowing()); // over the tray, no character is in reach

        var over2 = ScreenOf(f.Pos(2).transform.position);
        f.Host.PointerMove(over2.x, over2.y);
        f.Host.StepFrames(30);
        Assert.Empty(Glowing()); // the nearest character is taken: a release there would send the icon back

        var over4 = ScreenOf(f.Pos(4).transform.position);
        f.Host.PointerMove(over4.x, over4.y);
        f.Host.StepFrames(30);
        Assert.Equal(new[] { 4 }, Glowing());

        f.Host.PointerUp(over4.x, over4.y);
        f.Host.StepFrames(2);
        Assert.True(f.Character(4).isActive);
        Assert.Empty(Glowing());
        Assert.Equal(Item.DimColor, item.spriteRenderer.color);
    }

    /// <summary>Steps frames until the icon's first onset has been heard in the mixer's output, noting
    /// at each frame's time whether the character showed its waiting badge.</summary>
    static (List<(double time, bool waiting)> frames, double onset) WatchUntilHeard(StageFixture f, OnsetSink sink, int n, CharacterItem c, double maxSeconds)
    {
        var frames = new List<(double, bool)>();
        var end = f.Host.Time + maxSeconds;
        while (sink.Of(n).Count == 0 && f.Host.Time < end)
        {
            f.Host.StepFrames(1);
            frames.Add((f.Host.Time, c.obj_waiting.activeSelf));
        }
        Assert.NotEmpty(sink.Of(n));
        return (frames, (double)(sink.Of(n)[0] - AudioMixer.LatencySamples) / 48000);
    }

    [Fact]
    public void A_filled_character_shows_it_waits_from_the_drop_until_its_sound_first_starts()
    {
        using var f = new StageFixture();
        f.Play();
        var sink = f.Listen();

        // The first drop starts the loop, whose first beat comes a second later.
        f.DragItemTo(3, 1);
        var first = f.Character(1);
        Assert.True(first.obj_waiting.activeSelf);
        var (frames, onset) = WatchUntilHeard(f, sink, 3, first, 3);
        Assert.All(frames.Where(x => x.time < onset - 1e-9), x => Assert.True(x.waiting, $"badge gone at {x.time:F3} s, before the onset at {onset:F3} s"));
        Assert.All(frames.Where(x => x.time >= onset - 1e-9), x => Assert.False(x.waiting, $"badge still up at {x.time:F3} s, after the onset at {onset:F3} s"));

        // A drop into the running loop waits for the next loop start (these sounds play once a loop).
        f.Host.Advance(1.0);
        f.DragItemTo(5, 4);
        var second = f.Character(4);
        var dropped = f.Host.Time;
        (frames, onset) = WatchUntilHeard(f, sink, 5, second, 9);
        Assert.True(onset - dropped > 5, $"the second sound joined {onset - dropped:F2} s after its drop");
        Assert.All(frames.Where(x => x.time < onset - 1e-9), x => Assert.True(x.waiting));
        Assert.False(second.obj_waiting.activeSelf);
        Assert.False(first.obj_waiting.activeSelf); // its later onsets do not bring it back
    }

    [Fact]
    public void A_character_cleared_before_its_first_beat_drops_its_badge()
    {
        using var f = new StageFixture();
        f.Play();
        f.DragItemTo(2, 3);
        Assert.True(f.Character(3).obj_waiting.activeSelf);
        f.TapBar(3, "Remove");
        Assert.False(f.Character(3).obj_waiting.activeSelf);
    }

    [Fact]
    public void Muted_and_outsoloed_characters_are_dimmed_and_still_until_they_sound_again()
    {
        using var f = new StageFixture();
        f.Play();
        f.DragItemTo(0, 0);
        f.DragItemTo(1, 1);
        f.DragItemTo(2, 2);
        f.Host.Advance(8.5); // a whole loop: all three have started and dance
        bool Dimmed(int i) => f.Character(i).spriteRenderer.color == CharacterItem.MutedColor;
        bool Dancing(int i) => f.Character(i).animatorChar.runtimeAnimatorController != null;
        Assert.All(new[] { 0, 1, 2 }, i => Assert.True(!Dimmed(i) && Dancing(i)));

        f.TapBar(1, "Mute");
        Assert.Equal(new[] { false, true, false }, new[] { Dimmed(0), Dimmed(1), Dimmed(2) });
        Assert.False(Dancing(1));

        f.TapBar(2, "Solo"); // takes the mute off and silences the others
        Assert.Equal(new[] { true, true, false }, new[] { Dimmed(0), Dimmed(1), Dimmed(2) });
        Assert.False(Dancing(0));
        Assert.False(Dancing(1));

        f.TapBar(2, "Solo");
        Assert.Equal(new[] { false, false, false }, new[] { Dimmed(0), Dimmed(1), Dimmed(2) });

        f.TapBar(0, "Mute");
        f.TapBar(0, "Remove"); // a cleared character comes back in its own colours
        Assert.False(Dimmed(0));
    }
}
