// CanvasCombos: the combos panel opened from the main menu. It shows one level at a time (arrows go
// through the levels): each combo found there by name, the others as "???" with how many sounds
// they take, and how many are found.
// Uses: shell (GameManager); stage (ComboBook, LevelCombos).
using MixCrew.Game.Shell;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Screens;

public sealed class CanvasCombos : PopupPanel
{
    public Text txt_level = null!;
    public Text txt_combos = null!;
    public Text txt_count = null!;
    /// <summary>The level on show, an index into the levels that have combos.</summary>
    public int shown;

    static List<LevelCombos> Levels() =>
        GameManager.ins.levels.Select(l => l.GetComponent<LevelCombos>()).Where(c => c.Exists() && c!.combos.Length > 0).Select(c => c!).ToList();

    public override void Open()
    {
        base.Open();
        Refresh();
    }

    public void Btn_NextLevel() { shown++; Refresh(); }
    public void Btn_PrevLevel() { shown--; Refresh(); }

    void Refresh()
    {
        var levels = Levels();
        if (levels.Count == 0)
        {
            txt_level.text = "";
            txt_combos.text = "No combos yet.";
            txt_count.text = "";
            return;
        }
        shown = ((shown % levels.Count) + levels.Count) % levels.Count;
        var level = levels[shown];
        var found = ComboBook.Load().GetValueOrDefault(level.levelKey) ?? new List<string>();
        txt_level.text = level.levelName;
        txt_combos.text = string.Join("\n", level.combos.Select(c => found.Contains(c.comboName) ? c.comboName : $"??? ({c.icons.Length} sounds)"));
        var count = level.combos.Count(c => found.Contains(c.comboName));
        txt_count.text = $"{count} of {level.combos.Length} found";
    }
}
