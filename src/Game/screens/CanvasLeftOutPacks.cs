// CanvasLeftOutPacks: the panel listing the sound packs that could not be loaded, each with the
// message that says why, opened from the notice on the main menu (shown only when a pack was left
// out). The list is fixed at start: packs are read once, before the first frame.
// Uses: content (LeftOutPack).
using MixCrew.Game.Content;

namespace MixCrew.Game.Screens;

public sealed class CanvasLeftOutPacks : UICanvas
{
    /// <summary>Packs listed in full; the rest are counted (the log has them all).</summary>
    public const int Listed = 5;

    public Text txt_packs = null!;

    public override void BackKey() => Close();

    public void Btn_close() => Close();

    /// <summary>The menu's line for this many packs left out.</summary>
    public static string Notice(int count) =>
        count == 1 ? "1 sound pack could not be loaded: see why" : $"{count} sound packs could not be loaded: see why";

    /// <summary>The panel's text: each pack's folder and its reason.</summary>
    public static string Describe(IReadOnlyList<LeftOutPack> packs)
    {
        var lines = packs.Take(Listed).Select(p => $"\"{p.Folder}\": {p.Reason}").ToList();
        if (packs.Count > Listed) lines.Add($"... and {packs.Count - Listed} more (all are in log.txt)");
        return string.Join("\n\n", lines);
    }
}
