// Controlbar: the mute, solo and remove buttons of one character. Mute and solo act on the volumes
// of the queued sounds (at most one bar muted, at most one solo, never both); remove takes the
// character's sound out of the loop and clears the character.

namespace MixCrew.Game.Stage;

public class Controlbar : MonoBehaviour
{
    public CharacterItem characterItem = null!;
    public bool mute;
    public bool alone;
    /// <summary>[0] shown while not muted, [1] while muted.</summary>
    public GameObject[] muteSprites = Array.Empty<GameObject>();
    /// <summary>[0] shown while not solo, [1] while solo.</summary>
    public GameObject[] aloneSprites = Array.Empty<GameObject>();

    SoundPlayer? OwnSound => characterItem.curSoundPlayer;

    public void Mute(bool isMute)
    {
        mute = isMute;
        muteSprites[0].SetActive(!isMute);
        muteSprites[1].SetActive(isMute);
        characterItem.ShowState(mute, alone);
    }

    public void Alone(bool isAlone)
    {
        alone = isAlone;
        aloneSprites[0].SetActive(!isAlone);
        aloneSprites[1].SetActive(isAlone);
        characterItem.ShowState(mute, alone);
    }

    /// <summary>Sets every bar's mute and solo buttons: only <paramref name="muted"/> shows muted and
    /// only <paramref name="solo"/> shows solo (null: none).</summary>
    static void ShowBars(Controlbar? muted, Controlbar? solo)
    {
        foreach (var bar in IngameManager.ins.controlBars)
        {
            bar.Mute(bar == muted);
            bar.Alone(bar == solo);
        }
    }

    public void Mute_Btn()
    {
        var stage = IngameManager.ins;
        ShowBars(muted: mute ? null : this, solo: null);
        var own = OwnSound;
        foreach (var s in stage.queueSounds)
            s.Mute(s == own && mute);
        stage.Tell(new StageMove(StageMoveKind.Mute, stage.SlotOf(this)));
    }

    public void Alone_Btn()
    {
        var stage = IngameManager.ins;
        ShowBars(muted: null, solo: alone ? null : this);
        var own = OwnSound;
        foreach (var s in stage.queueSounds)
        {
            s.Mute(false);
            if (s != own) s.Mute(alone);
        }
        stage.Tell(new StageMove(StageMoveKind.Solo, stage.SlotOf(this)));
    }

    public void Rs_Btn()
    {
        var stage = IngameManager.ins;
        var queue = stage.queueSounds;
        if (alone)
            foreach (var s in queue) s.Mute(false);
        var own = OwnSound;
        for (var i = 0; i < queue.Count; i++)
        {
            if (queue[i] != own) continue;
            Mute(false);
            Alone(false);
            own.Mute(false);
            own.Stop();
            characterItem.curSoundPlayer = null;
            queue.RemoveAt(i);
            stage.curChars.RemoveAt(i);
            characterItem.ResetCharacter();
            characterItem.animatorChar.runtimeAnimatorController = null;
            break;
        }
        if (queue.Count == 0) stage.StopLoop();
        stage.Tell(new StageMove(StageMoveKind.Remove, stage.SlotOf(this)));
    }
}
