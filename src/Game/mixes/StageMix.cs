// StageMix: reads the mix off the running stage and puts a mix onto a fresh one. Putting places each
// icon on its character as a drop would, in slot order, so the sounds join at the next loop boundary
// (or start the loop with its lead-in), then presses the mute or solo button the mix names. A sound
// still locked on this stage (unlocked by an ad in an earlier session) is not refused: its character
// waits with the lock, one tap from the usual rewarded unlock, and takes the sound once it is unlocked.
// Uses: stage (IngameManager).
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

    /// <summary>Places the mix on the stage's free characters, a locked icon's character waiting for its
    /// unlock; false when a character it needs is taken or an icon is in use (nothing is placed then).</summary>
    public static bool Put(IngameManager stage, Mix mix) => Put(stage, mix, out _);

    /// <param name="locked">How many of the mix's sounds wait for an unlock.</param>
    public static bool Put(IngameManager stage, Mix mix, out int locked)
    {
        locked = 0;
        for (var i = 0; i < Mix.SlotCount; i++)
        {
            if (mix.slots[i] < 0) continue;
            var item = stage.items[mix.slots[i]];
            if (stage.controlBars[i].characterItem.isActive || item.done) return false;
            if (item.isAds) locked++;
        }
        for (var i = 0; i < Mix.SlotCount; i++)
        {
            if (mix.slots[i] < 0) continue;
            var item = stage.items[mix.slots[i]];
            if (item.isAds) item.AwaitUnlockOn(item.correntPos[i]);
            else item.Place(item.correntPos[i]);
        }
        // A waiting character has no bar to press yet.
        if (mix.muted >= 0 && !stage.items[mix.slots[mix.muted]].isAds) stage.controlBars[mix.muted].Mute_Btn();
        if (mix.solo >= 0 && !stage.items[mix.slots[mix.solo]].isAds) stage.controlBars[mix.solo].Alone_Btn();
        return true;
    }
}
