// IngameManager: the one manager of the "GamePlay" scene. At start it sizes the camera to the screen,
// numbers the icons, instantiates the chosen level and picks the background; then it holds what the
// icons, characters and control bars share (the queue of placed sounds and the parallel list of
// filled characters) and runs the loop engine: every loop period all queued sounds restart together,
// the short ones again at mid-loop, the ring on the in-game screen fills and empties, the speakers
// pulse, and after every third loop an ad break may hold the loop (not while a recording runs: the
// break then comes at the first loop boundary after it).
// Uses: ads (MaxManager); audio (MusicDirector); kit (Cache);
//   screens (CanvasGameplay, CanvasSmoothAds, UIID, UIManager); shell (GameManager, LevelSwitch).
using System.Collections;
using MixCrew.Game.Ads;
using MixCrew.Game.Audio;
using MixCrew.Game.Kit;
using MixCrew.Game.Screens;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Stage;

public class IngameManager : MonoBehaviour
{
    public static IngameManager ins { get => RuntimeRegistry.Of<IngameManager>()!; set => RuntimeRegistry.Put(value); }

    public Camera mainCamera = null!;
    public GameObject obj_bg_1 = null!;
    public GameObject obj_bg_2 = null!;
    /// <summary>The normal background's picture on a "neon" level.</summary>
    public Sprite? bg_neon;
    public float maxY;
    public float maxX;
    public Item[] items = Array.Empty<Item>();
    public Level curLevel = null!;
    public Coroutine? loopCorouTine;
    public List<SoundPlayer> queueSounds = new();
    public bool hasLoop;
    public Controlbar[] controlBars = Array.Empty<Controlbar>();
    public CanvasGameplay canvasGameplay = null!;
    public Tween? tween1, tween2;
    public int countLoopDone;
    public Transform loa1 = null!, loa2 = null!;
    public AnimationCurve animationCurve = null!;
    public Tween? loa_tween1, loa_tween2;
    public List<CharacterItem> curChars = new();
    /// <summary>Fires the level's bonus combos at loop boundaries; none on a stage without combos.</summary>
    public ComboTracker? comboTracker;

    /// <summary>Runs as each loop's first half starts (at the task's logical time).</summary>
    public event Action? LoopStarted;
    /// <summary>Runs as each loop ends, before an ad break may hold the next one.</summary>
    public event Action? LoopEnded;

    /// <summary>Runs after each move of the mix (a drop, a bar's button, the reset) has been done.</summary>
    public event Action<StageMove>? Moved;

    internal void Tell(StageMove move) => Moved?.Invoke(move);

    /// <summary>The character slot of a bar, as moves name it.</summary>
    internal int SlotOf(Controlbar bar) => Array.IndexOf(controlBars, bar);

    /// <summary>Which sounds are heard when they start (null: all); a render of one character's own
    /// signal leaves the others' voices unstarted, so nothing else about the stage changes.</summary>
    public Func<SoundPlayer, bool>? audible;

    /// <summary>While true the ad break waits for a later loop boundary (a recording runs: a break
    /// would cut it short).</summary>
    public Func<bool>? holdAdBreak;

    /// <summary>The loop is holding for an ad break.</summary>
    bool showingAds;
    WaitUntil? adsOver;
    Action? onAdsOver;

    public override void Awake()
    {
        // A manager of an unloaded scene is destroyed and no longer counts.
        if (ins.Exists()) return;
        ins = this;
    }

    public override void Start()
    {
        for (var i = 0; i < items.Length; i++) items[i].idItem = i;
        LoadLevel();
        for (var i = 0; i < items.Length && i < curLevel.iconsUsed.Length; i++)
            if (!curLevel.iconsUsed[i]) items[i].gameObject.SetActive(false);
        canvasGameplay = UIManager.ins.GetUI<CanvasGameplay>(UIID.UICGamePlay)!;
        // The ring outlives the stage: a new stage starts it empty, whatever the last one left.
        Ring.fillClockwise = true;
        Ring.fillAmount = 0;
        var level = GameManager.ins.curLevelIndex;
        AudioListener.SetRoom(curLevel.room);
        MusicDirector.ins?.EnterStage(level);
        var dark = Level.IsDarkStage(GameManager.ins);
        obj_bg_1.SetActive(!dark);
        obj_bg_2.SetActive(dark);
        if (curLevel.style == "neon" && bg_neon != null) obj_bg_1.GetComponent<SpriteRenderer>()!.sprite = bg_neon;
    }

    public void LoadLevel()
    {
        var gm = GameManager.ins;
        curLevel = Instantiate(gm.levels[gm.curLevelIndex]);
        curLevel.TakeClips();
        enteredLevel = gm.curLevelIndex;
        LevelSwitch.ins.Enter(enteredLevel);
    }

    /// <summary>The level index the stage entered; -1 before.</summary>
    int enteredLevel = -1;

    public override void OnDestroy()
    {
        // The ring's fills must not run on into the next stage.
        tween1?.Kill();
        tween2?.Kill();
        if (enteredLevel >= 0) LevelSwitch.ins.Leave(enteredLevel);
    }

    Image Ring => canvasGameplay.img_loop;

    /// <summary>Starts the loop and the speaker pulses unless the loop runs already.</summary>
    public void MakeLoop()
    {
        if (hasLoop) return;
        hasLoop = true;
        loopCorouTine = StartCoroutine(ie_makeLoop());
        loa_tween1 = loa1.DOScale(1.05f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(animationCurve);
        loa_tween2 = loa2.DOScale(1.05f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(animationCurve);
    }

    public IEnumerator ie_makeLoop()
    {
        yield return Cache.GetWFS(1f);
        while (true)
        {
            LoopStarted?.Invoke();
            for (var i = 0; i < queueSounds.Count; i++)
            {
                var s = queueSounds[i];
                s.Play();
                s.GanAnim();
            }
            if (comboTracker.Exists()) comboTracker!.AtLoopStart();
            Ring.fillClockwise = true;
            tween1 = FillRing(tween1, 1f);
            yield return Cache.GetWFS(curLevel.loopTime / 2f);

            Ring.fillClockwise = false;
            tween2 = FillRing(tween2, 0f);
            for (var i = 0; i < queueSounds.Count; i++)
            {
                var s = queueSounds[i];
                if (s.playAfter * 1.5f < curLevel.loopTime)
                {
                    s.Play();
                    s.GanAnim();
                }
            }
            yield return Cache.GetWFS(curLevel.loopTime / 2f);

            LoopEnded?.Invoke();
            countLoopDone++;
            if (countLoopDone >= 3 && holdAdBreak?.Invoke() != true && MaxManager.Ins.InterReady())
            {
                countLoopDone = 0;
                showingAds = true;
                UIManager.ins.GetUI<CanvasSmoothAds>(UIID.UICSmoothAds)!.OpenWithCallBack(onAdsOver ??= AdsOver);
                // A break that ended at once costs no frame.
                if (showingAds) yield return adsOver ??= new WaitUntil(() => !showingAds);
            }
        }
    }

    void AdsOver() => showingAds = false;

    // The ring replays the same two fills every loop: restarting last loop's tween spares a new one.
    Tween FillRing(Tween? last, float amount) => last != null && last.Restart().IsActive()
        ? last
        : Ring.DOFillAmount(amount, curLevel.loopTime / 2f).SetEase(Ease.Linear);

    /// <summary>Stops the loop, empties the sound queue and puts the ring and speakers at rest.</summary>
    public void StopLoop()
    {
        hasLoop = false;
        StopCoroutine(loopCorouTine);
        queueSounds.Clear();
        tween1?.Kill();
        tween2?.Kill();
        loa_tween1?.Kill();
        loa_tween2?.Kill();
        loa1.localScale = Vector3.one;
        loa2.localScale = Vector3.one;
        Ring.fillClockwise = true;
        Ring.fillAmount = 0;
    }

    /// <summary>Clears every character and stops the loop (the in-game screen's reset button).</summary>
    public void ResetAll()
    {
        tween1?.Kill();
        tween2?.Kill();
        foreach (var bar in controlBars)
        {
            bar.Mute(false);
            bar.Alone(false);
        }
        foreach (var s in queueSounds) s.Mute(false);
        foreach (var c in curChars) c.animatorChar.runtimeAnimatorController = null;
        curChars.Clear();
        foreach (var bar in controlBars)
        {
            var c = bar.characterItem;
            if (!c.isActive) continue;
            c.isActive = false;
            c.curSoundPlayer?.Stop();
            c.curSoundPlayer = null;
            c.ResetCharacter();
        }
        queueSounds.Clear();
        StopLoop();
        Tell(new StageMove(StageMoveKind.Reset, -1));
    }

    /// <summary>Takes solo off every bar but the given one, leaving sprites and sounds as they are.</summary>
    public void ResetAloneBtn(Controlbar controlBar)
    {
        foreach (var bar in controlBars)
            if (bar != controlBar) bar.alone = false;
    }
}
