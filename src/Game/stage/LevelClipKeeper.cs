// LevelClipKeeper: keeps decoded only the clips of the level being played or about to be. Choosing a
// level starts its load on a worker and releases every other level's clips. A level left for the menu
// keeps its clips until another is chosen, so coming back to it reads nothing again (releasing them
// on the way out made a second copy beside the first, which the collector had not yet taken). A stage
// still up while the next level loads keeps playing: its sources hold their own clips, which the
// collector takes once nothing plays them.
// Uses: content (LevelClips); shell (LevelSwitch).
using MixCrew.Game.Content;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Stage;

public sealed class LevelClipKeeper
{
    readonly IReadOnlyList<Level> templates;

    LevelClipKeeper(IReadOnlyList<Level> templates) { this.templates = templates; }

    /// <summary>Follows the runtime's level switch for these templates (those made from content carry clips to keep).</summary>
    public static void Attach(IReadOnlyList<Level> templates) => LevelSwitch.ins.Chosen += new LevelClipKeeper(templates).Chose;

    LevelClips? ClipsOf(int level) => level >= 0 && level < templates.Count ? templates[level].clips : null;

    void Chose(int level)
    {
        for (var i = 0; i < templates.Count; i++)
            if (i != level) ClipsOf(i)?.Release();
        ClipsOf(level)?.Prepare();
    }
}
