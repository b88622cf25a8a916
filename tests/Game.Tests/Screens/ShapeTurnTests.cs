// A window turned across 3:2 (tall to wide, and back) lays the shown screen out at once for its new
// shape, and loses nothing: the stage's crew keeps its looks and its mix keeps playing, an open panel
// stays open on its new place, a half-typed text keeps its text and its caret.
using MixCrew.Game.Tests.Stage;

namespace MixCrew.Game.Tests.Screens;

public sealed class ShapeTurnTests : IDisposable
{
    const int Tall = 540, TallHeight = 1170, Wide = 1280, WideHeight = 720;
    readonly StageFixture f = new(levels: () => new List<Level> { StageFixture.TestLevel("L0") });

    public void Dispose() => f.Dispose();

    void Turn(bool wide)
    {
        if (wide) Screen.Resize(Wide, WideHeight);
        else Screen.Resize(Tall, TallHeight);
        f.Host.StepFrames(1);
    }

    static Vector2 Placed(string path, HeadlessHost host) => ((RectTransform)host.Find(path).transform).anchoredPosition;

    [Fact]
    public void The_stage_turns_wide_and_back_with_its_crew_in_place_and_its_mix_playing()
    {
        f.Play();
        f.DragItemTo(0, 2);
        f.DragItemTo(6, 5);
        f.Host.Advance(2);
        var sink = f.Listen();
        var look = f.Character(2).spriteRenderer.sprite;
        var tallX = f.Character(2).transform.position.x;
        var shape = f.Stage.GetComponent<StageShape>()!;
        Assert.False(shape.floor.gameObject.activeSelf);

        Turn(wide: true);
        Assert.True(shape.layout.Wide);
        Assert.True(shape.floor.gameObject.activeSelf, "the wide stage stands on its floor");
        Assert.NotEqual(tallX, f.Character(2).transform.position.x);
        Assert.Equal(shape.layout.Scale, f.Character(2).transform.localScale.x);
        // The drop positions and control bars moved with their characters, the icons with the tray.
        Assert.Equal(f.Character(2).transform.position.x, f.Pos(2).transform.position.x);
        Assert.Equal(f.Character(5).transform.position.x, f.Bar(5).transform.position.x);
        Assert.Equal(GamePlayScene.ItemPosition(3, shape.layout), f.Item(3).transform.position);
        // What plays plays on: the same two sounds on the same characters, each still starting every loop.
        Assert.Equal(2, f.Stage.curChars.Count);
        Assert.Same(look, f.Character(2).spriteRenderer.sprite);
        Assert.True(f.Bar(2).gameObject.activeSelf);
        f.Host.Advance(16);
        Assert.True(sink.Of(0).Count >= 2 && sink.Of(6).Count >= 2, $"onsets after the turn: {sink.Of(0).Count}, {sink.Of(6).Count}");
        // A drop still lands where the character now stands.
        f.DragItemTo(1, 0);
        Assert.True(f.Character(0).isActive);

        Turn(wide: false);
        Assert.False(shape.layout.Wide);
        Assert.Equal(tallX, f.Character(2).transform.position.x, 4);
        Assert.False(shape.floor.gameObject.activeSelf);
        Assert.Equal(3, f.Stage.curChars.Count);
    }

    [Fact]
    public void The_menu_lays_its_levels_in_two_columns_when_turned_wide_and_back_in_one()
    {
        var first = Placed("CanvasMainMenu/LevelButton0", f.Host);
        var second = Placed("CanvasMainMenu/LevelButton1", f.Host);
        Assert.Equal(first.x, second.x); // one column

        Turn(wide: true);
        Assert.NotEqual(Placed("CanvasMainMenu/LevelButton0", f.Host).x, Placed("CanvasMainMenu/LevelButton1", f.Host).x);
        Assert.Equal(Placed("CanvasMainMenu/LevelButton0", f.Host).y, Placed("CanvasMainMenu/LevelButton1", f.Host).y);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMainMenu));

        Turn(wide: false);
        Assert.Equal(first, Placed("CanvasMainMenu/LevelButton0", f.Host));
        Assert.Equal(second, Placed("CanvasMainMenu/LevelButton1", f.Host));
    }

    [Fact]
    public void An_open_settings_panel_stays_open_and_moves_beside_the_medium_rectangle()
    {
        UIManager.ins.OpenUI(UIID.UICSetting);
        f.Host.StepFrames(1);
        var panel = (RectTransform)f.Host.Find("CanvasSetting/Panel").transform;
        var tall = (panel.anchorMin, panel.anchoredPosition);

        Turn(wide: true);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICSetting));
        Assert.NotEqual(tall, (panel.anchorMin, panel.anchoredPosition));

        Turn(wide: false);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICSetting));
        Assert.Equal(tall, (panel.anchorMin, panel.anchoredPosition));
    }

    [Fact]
    public void My_mixes_puts_its_lists_side_by_side_and_keeps_a_half_typed_code()
    {
        UIManager.ins.OpenUI(UIID.UICMyMixes);
        f.Host.StepFrames(1);
        var mixes = UIManager.ins.GetUI<CanvasMyMixes>(UIID.UICMyMixes)!;
        f.Host.TapObject("CanvasMyMixes/Panel/CodeField");
        f.Host.Type("SP-3F");
        var caret = mixes.codeField.selectionEnd;
        var panel = (RectTransform)f.Host.Find("CanvasMyMixes/Panel").transform;
        var tallSize = panel.sizeDelta;
        Assert.Equal(CanvasMyMixes.RowsPerPage - 1, mixes.savedRowsShown);

        Turn(wide: true);
        Assert.True(panel.sizeDelta.x > tallSize.x, "the wide card is wider");
        Assert.Equal(CanvasMyMixes.RowsPerPage, mixes.savedRowsShown);
        Assert.NotEqual(Placed("CanvasMyMixes/Panel/HeadingRecordings", f.Host).x, Placed("CanvasMyMixes/Panel/HeadingSavedmixes", f.Host).x);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICMyMixes));
        Assert.Equal("SP-3F", mixes.codeField.text);
        Assert.True(mixes.codeField.focused);
        Assert.Equal(caret, mixes.codeField.selectionEnd);
        f.Host.Type("9K");
        Assert.Equal("SP-3F9K", mixes.codeField.text);

        Turn(wide: false);
        Assert.Equal(tallSize, panel.sizeDelta);
        Assert.Equal("SP-3F9K", mixes.codeField.text);
    }

    [Fact]
    public void The_quit_question_stays_open_across_a_turn()
    {
        UIManager.ins.OpenUI(UIID.UICQuit);
        f.Host.StepFrames(1);
        Turn(wide: true);
        Assert.True(UIManager.ins.IsOpenedUI(UIID.UICQuit));
        var stay = HeadlessHost.ScreenPointOf(f.Host.Find("CanvasQuit/Panel/Btn_Stay"));
        Assert.InRange(stay.x, 0, Wide);
        Assert.InRange(stay.y, 0, WideHeight);
        f.Host.Tap(stay);
        Assert.False(UIManager.ins.IsOpenedUI(UIID.UICQuit));
    }
}
