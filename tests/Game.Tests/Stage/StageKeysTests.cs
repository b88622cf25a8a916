// The stage's keyboard shortcuts: each stands for a tap on a button of the stage and acts only where
// that tap would reach it.
using MixCrew.Engine;
using MixCrew.Game.Screens;
using Xunit;

namespace MixCrew.Game.Tests.Stage;

/// <summary>
/// Every test starts from StageFixture.ThreeFilled, which leaves icons 0 to 2 on characters 0 to 2
/// with the loop playing. Press and MoveTo send input through the headless host, and the result is
/// read from the stage's own state: the bars' mute and alone flags, the source volumes, queueSounds
/// and hasLoop. Delete acts on what the pointer is over, so MoveTo has to come before that key.
/// </summary>
public class StageKeysTests
{
    /// <summary>"3" presses the key 3; "+3" presses it with Shift held.</summary>
    static void Press(StageFixture f, string key)
    {
        var shift = key.StartsWith('+');
        // Relies on the digit key codes being consecutive: "+2" loses its plus and becomes Alpha0
        // + 2. Keys count from 1 and bars from 0, so key 3 is bar 2.
        var code = KeyCode.Alpha0 + int.Parse(key.TrimStart('+'));
        if (shift) f.Host.KeyDown(KeyCode.LeftShift);
        f.Host.PressKey(code);
        // The extra frame lets the release of Shift take effect; without it the plain "3" in the
        // row "+2", "3" could still be read as shifted.
        if (shift) { f.Host.KeyUp(KeyCode.LeftShift); f.Host.StepFrames(1); }
    }

    static void MoveTo(StageFixture f, Vector2 p)
    {
        f.Host.PointerMove(p.x, p.y);
        f.Host.StepFrames(1);
    }

    /// <summary>
    /// FindIndex gives the first match or -1, so a second muted bar would go unnoticed here;
    /// comparing the volumes covers that.
    /// </summary>
    static int Muted(StageFixture f) => Array.FindIndex(f.Stage.controlBars, b => b.mute);
    static int Solo(StageFixture f) => Array.FindIndex(f.Stage.controlBars, b => b.alone);
    static float[] Volumes(StageFixture f) => Enumerable.Range(0, 3).Select(n => f.Sound(n).audioSource.volume).ToArray();

    /// <summary>
    /// The two-key rows show that mute and solo displace each other: after "1", "3" only bar 2 is
    /// muted, and after "+2", "3" the solo is gone and bar 2 is muted.
    /// </summary>
    public static TheoryData<string[], int, int, float[]> Sequences => new()
    {
        // keys, then the muted bar and the solo bar (-1: none) and the three sounds' volumes
        { new[] { "1" }, 0, -1, new[] { 0f, 1f, 1f } },
        { new[] { "1", "1" }, -1, -1, new[] { 1f, 1f, 1f } },
        { new[] { "1", "3" }, 2, -1, new[] { 1f, 1f, 0f } },
        { new[] { "+2" }, -1, 1, new[] { 0f, 1f, 0f } },
        { new[] { "+2", "+2" }, -1, -1, new[] { 1f, 1f, 1f } },
        { new[] { "+2", "3" }, 2, -1, new[] { 1f, 1f, 0f } },
        { new[] { "5", "+7" }, -1, -1, new[] { 1f, 1f, 1f } }, // empty characters show no bar to tap
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Digits_mute_and_shifted_digits_solo_the_numbered_character(string[] keys, int muted, int solo, float[] volumes)
    {
        using var f = StageFixture.ThreeFilled();
        foreach (var k in keys) Press(f, k);
        Assert.Equal((muted, solo), (Muted(f), Solo(f)));
        Assert.Equal(volumes, Volumes(f));
    }

    [Theory]
    [InlineData(KeyCode.Delete)]
    [InlineData(KeyCode.Backspace)]
    public void Delete_removes_the_character_under_the_pointer_and_nothing_elsewhere(KeyCode key)
    {
        using var f = StageFixture.ThreeFilled();
        MoveTo(f, new Vector2(270, 20)); // above the row, clear of the top bar
        f.Host.PressKey(key);
        Assert.Equal(3, f.Stage.queueSounds.Count);

        MoveTo(f, HeadlessHost.ScreenPointOf(f.Pos(1).gameObject));
        f.Host.PressKey(key);
        Assert.False(f.Character(1).isActive);
        Assert.Equal(new[] { f.Sound(0), f.Sound(2) }, f.Stage.queueSounds);
        // Two sounds remain queued, so the loop keeps running; it ends only in the reset test,
        // where the queue is emptied.
        Assert.True(f.Stage.hasLoop);
    }

    [Fact]
    public void R_resets_the_stage()
    {
        using var f = StageFixture.ThreeFilled();
        f.Host.PressKey(KeyCode.R);
        Assert.Empty(f.Stage.queueSounds);
        Assert.False(f.Stage.hasLoop);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(f.Character(i).isActive));
        Assert.Equal(0f, f.Ring.fillAmount);
    }

    [Fact]
    public void Under_an_open_panel_no_shortcut_reaches_the_stage()
    {
        using var f = StageFixture.ThreeFilled();
        UIManager.ins.OpenUI(UIID.UICSetting);
        f.Host.Advance(0.4);
        Press(f, "1");
        Press(f, "+2");
        // The pointer rests on a filled character so that Delete has a target; only the open panel
        // can be what stops it.
        MoveTo(f, HeadlessHost.ScreenPointOf(f.Pos(1).gameObject));
        f.Host.PressKey(KeyCode.Delete);
        f.Host.PressKey(KeyCode.R);
        Assert.Equal((-1, -1), (Muted(f), Solo(f)));
        Assert.Equal(3, f.Stage.queueSounds.Count);
        Assert.True(f.Stage.hasLoop);
    }
}
