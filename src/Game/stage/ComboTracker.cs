// ComboTracker: watches the stage for the level's bonus combos. The loop engine calls AtLoopStart at
// every loop boundary, right after it has started the loop's sounds: a combo whose sounds are all on
// the stage and audible (none muted, none silenced by another's solo) fires there, so its stinger
// starts on the same sample as the loop; its characters do the combo's dance until the next boundary
// and the banner shows its name. A combo that fired is spent until one of its sounds leaves the stage.

namespace MixCrew.Game.Stage;

public class ComboTracker : MonoBehaviour
{
    public IngameManager stage = null!;
    public ComboBanner? banner;

    LevelCombos? level;
    bool resolved;
    bool[] spent = Array.Empty<bool>();
    /// <summary>The combos dancing until the next boundary.</summary>
    readonly List<Combo> dancing = new();

    LevelCombos? Level
    {
        get
        {
            // Looked up once: a level without combos must not cost a look-up (or an allocation) every frame.
            if (!resolved && stage.curLevel.Exists())
            {
                resolved = true;
                level = stage.curLevel.GetComponent<LevelCombos>();
                spent = new bool[level?.combos.Length ?? 0];
            }
            return level;
        }
    }

    SoundPlayer SoundOf(int icon) => stage.curLevel.soundPlayers[icon];

    bool AllOnStage(Combo c)
    {
        foreach (var icon in c.icons)
            if (!stage.queueSounds.Contains(SoundOf(icon))) return false;
        return true;
    }

    static bool Audible(SoundPlayer s) => s.audioSource.volume > 0.1f;

    public override void Update()
    {
        if (Level is not { } l) return;
        // Leaving the stage re-arms a combo; a mute does not.
        for (var i = 0; i < l.combos.Length; i++)
            if (spent[i] && !AllOnStage(l.combos[i])) spent[i] = false;
    }

    public override void LateUpdate()
    {
        // Short sounds restart at mid-loop and give their characters their own dance back: the combo's
        // dance holds for the whole loop.
        foreach (var c in dancing)
            foreach (var icon in c.icons)
            {
                var s = SoundOf(icon);
                if (s.characterItem.Exists() && Audible(s) && stage.queueSounds.Contains(s))
                    s.characterItem!.animatorChar.runtimeAnimatorController = c.dance;
            }
    }

    public void AtLoopStart()
    {
        if (Level is not { } l) return;
        // The loop's sounds have just given their characters their own dances: last loop's combo dance is over.
        dancing.Clear();
        for (var i = 0; i < l.combos.Length; i++)
        {
            var c = l.combos[i];
            if (spent[i] || !AllOnStage(c)) continue;
            var audible = true;
            foreach (var icon in c.icons) audible &= Audible(SoundOf(icon));
            if (!audible) continue;
            spent[i] = true;
            Fire(l, c);
        }
    }

    void Fire(LevelCombos l, Combo c)
    {
        c.stinger.PlayOneShot(c.stinger.clip);
        dancing.Add(c);
        LateUpdate();
        var isNew = ComboBook.Add(l.levelKey, c.comboName);
        Debug.Log($"combo \"{c.comboName}\" on {l.levelKey}{(isNew ? " (new)" : "")}");
        if (banner.Exists()) banner!.Show(c.comboName, stage.curLevel.loopTime);
    }
}
