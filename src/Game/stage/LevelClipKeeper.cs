// LevelClipKeeper: keeps decoded only the clips of the level being played or about to be. Choosing a
// level starts its load on a worker and releases every other level's clips; leaving a level releases
// its clips unless it was chosen again meanwhile. A stage still up while the next level loads keeps
// playing: its sources hold their own clips, which the collector takes once nothing plays them.
// Uses: content (LevelClips); shell (LevelSwitch).
using MixCrew.Game.Content;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Stage;

public sealed class LevelClipKeeper
{
    readonly IReadOnlyList<Level> templates;
    /// <summary>The level chosen and not yet entered; -1 when none.</summary>
    int chosen = -1;

    LevelClipKeeper(IReadOnlyList<Level> templates) { this.templates = templates; }

    /// <summary>Follows the runtime's level switch for these templates (those made from content carry clips to keep).</summary>
    public static void Attach(IReadOnlyList<Level> templates)
    {
        var keeper = new LevelClipKeeper(templates);
        var levels = LevelSwitch.ins;
        levels.Chosen += keeper.Chose;
        levels.Entered += keeper.Entered;
        levels.Left += keeper.Left;
    }

    LevelClips? ClipsOf(int level) => level >= 0 && level < templates.Count ? templates[level].clips : null;

    void Chose(int level)
    {
        chosen = level;
        for (var i = 0; i < templates.Count; i++)
            if (i != level) ClipsOf(i)?.Release();
        ClipsOf(level)?.Prepare();
    }

    void Entered(int level)
    {
        if (chosen == level) chosen = -1;
    }

    void Left(int level)
    {
        if (chosen != level) ClipsOf(level)?.Release();
    }
}
