// StageMix: reads the mix off the running stage and puts a mix onto a fresh one. Putting places each
// icon on its character as a drop would, in slot order, so the sounds join at the next loop boundary
// (or start the loop with its lead-in), then presses the mute or solo button the mix names.
// Uses: stage (IngameManager, Item).
using MixCrew.Engine;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Mixes;

public static class StageMix
{
    public static Mix Read(IngameManager stage, int level)
    {
        var slots = new int[Mix.SlotCount];
        int muted = -1, solo = -1;
        for (var i = 0; i < Mix.SlotCount; i++)
        {
            var bar = stage.controlBars[i];
            var c = bar.characterItem;
            slots[i] = c.isActive && c.curItem.Exists() ? c.curItem!.idItem : -1;
            if (slots[i] < 0) continue;
            if (bar.mute) muted = i;
            if (bar.alone) solo = i;
        }
        return new Mix(level, slots, muted, solo);
    }

    /// <summary>Why the mix cannot go on a stage of this game (a locked sound), or null.</summary>
    public static string? Refusal(Mix mix, IReadOnlyList<string> levelNames)
    {
        foreach (var s in mix.slots)
            if (s >= 0 && Item.IsLocked(s))
                return $"Sound {s + 1} of {levelNames[mix.level]} is locked: unlock it on the stage with its ad first.";
        return null;
    }

    /// <summary>Places the mix on the stage's free characters; false when a character it needs is taken
    /// or an icon is locked or in use (nothing is placed then).</summary>
    public static bool Put(IngameManager stage, Mix mix)
    {
        for (var i = 0; i < Mix.SlotCount; i++)
        {
            if (mix.slots[i] < 0) continue;
            var item = stage.items[mix.slots[i]];
            if (stage.controlBars[i].characterItem.isActive || item.done || item.isAds) return false;
        }
        for (var i = 0; i < Mix.SlotCount; i++)
        {
            if (mix.slots[i] < 0) continue;
            var item = stage.items[mix.slots[i]];
            item.Place(item.correntPos[i]);
        }
        if (mix.muted >= 0) stage.controlBars[mix.muted].Mute_Btn();
        if (mix.solo >= 0) stage.controlBars[mix.solo].Alone_Btn();
        return true;
    }
}
