// Mix: what a stage holds, as a saved mix or a mix code carries it: the level, the icon on each
// character (slot by slot, -1 for an empty one) and which character is muted or plays solo (-1: none;
// at most one of each, never both, as the control bars allow).
namespace MixCrew.Game.Mixes;

public sealed class Mix
{
    public const int SlotCount = 7;
    public const int IconCount = 20;

    public int level;
    public int[] slots;
    public int muted = -1;
    public int solo = -1;

    public Mix(int level, int[] slots, int muted = -1, int solo = -1)
    {
        this.level = level;
        this.slots = slots;
        this.muted = muted;
        this.solo = solo;
    }

    /// <summary>Icons placed, in slot order.</summary>
    public int Sounds => slots.Count(s => s >= 0);

    /// <summary>Why the mix cannot stand on a stage, or null when it can.</summary>
    public string? Fault()
    {
        if (slots.Length != SlotCount) return $"a mix has {SlotCount} characters, not {slots.Length}";
        var seen = new HashSet<int>();
        foreach (var s in slots)
        {
            if (s < -1 || s >= IconCount) return $"there is no sound {s + 1}";
            if (s >= 0 && !seen.Add(s)) return $"sound {s + 1} is on two characters";
        }
        if (muted >= 0 && solo >= 0) return "a character is muted while another plays solo";
        foreach (var (slot, what) in new[] { (muted, "muted"), (solo, "solo") })
        {
            if (slot < -1 || slot >= SlotCount) return $"there is no character {slot + 1}";
            if (slot >= 0 && slots[slot] < 0) return $"the {what} character {slot + 1} is empty";
        }
        return null;
    }

    public override bool Equals(object? obj) => obj is Mix m && m.level == level && m.muted == muted && m.solo == solo && m.slots.SequenceEqual(slots);
    public override int GetHashCode() => HashCode.Combine(level, muted, solo, slots.Length);
    public override string ToString() => $"level {level} [{string.Join(",", slots)}] muted {muted} solo {solo}";
}
