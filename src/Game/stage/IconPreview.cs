// IconPreview: lets the player hear a tray icon before dropping it. The icon held in a drag (all that
// touch input ever shows), else the icon under the pointer, has its name shown over it and plays its
// first bar quietly on the interface bus, starting on the next beat of the running loop so it sounds in
// time with the mix (at once when no loop runs). Leaving the icon, dropping it or placing it ends the
// preview with a short fade, so a sound cut mid-note does not click. Two sources take turns: one may
// still be fading out while the next icon's preview starts at full level on the other.
using System.Collections;

namespace MixCrew.Game.Stage;

public class IconPreview : MonoBehaviour
{
    /// <summary>The preview's level under the stage's own sounds.</summary>
    public const float Volume = 0.5f;
    /// <summary>Seconds a stopped preview takes to fade: two mixer blocks, past the one-block gain ramp.</summary>
    const float FadeSeconds = 2f * AudioMixer.BlockFrames / AudioMixer.SampleRate;
    /// <summary>Where the name card stands above the icon's centre, in world units.</summary>
    const float LabelRise = 1.35f;
    /// <summary>World units from an icon's rest place within which the pointer may be over it (past its hit circle).</summary>
    const float ReachRadius = 1f;

    public AudioSource[] sources = Array.Empty<AudioSource>();
    public GameObject label = null!;
    public Text txt_name = null!;

    /// <summary>The icon being previewed, if any.</summary>
    public Item? Current { get; private set; }

    int turn;
    Coroutine? playing;
    /// <summary>Logical time the running loop last started at; NaN while no loop has started since the last stop.</summary>
    double loopStart = double.NaN;
    Action? onLoopStarted;

    public override void Start()
    {
        foreach (var s in sources)
        {
            s.bus = AudioBus.Interface;
            s.volume = Volume;
        }
        IngameManager.ins.LoopStarted += onLoopStarted ??= LoopStarted;
        label.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (IngameManager.ins.Exists() && onLoopStarted != null) IngameManager.ins.LoopStarted -= onLoopStarted;
    }

    void LoopStarted() => loopStart = Time.logicalTime;

    public override void Update()
    {
        var stage = IngameManager.ins;
        if (!stage.hasLoop) loopStart = double.NaN;
        var target = Target(stage);
        if (target != Current)
        {
            End();
            if (target != null) Begin(stage, target);
        }
        if (Current != null && label.activeSelf) PlaceLabel(Current);
    }

    /// <summary>The icon held in a drag, else the free icon a press at the pointer would reach. Read from
    /// this frame's pointer, not the last frame's hover, so the preview starts on the frame the pointer arrives.</summary>
    static Item? Target(IngameManager stage)
    {
        Item? nearest = null;
        var best = float.PositiveInfinity;
        var pointer = (Vector2)Input.mousePosition;
        var world = (Vector2)stage.mainCamera.ScreenToWorldPoint(pointer);
        foreach (var item in stage.items)
        {
            if (item.draging && !item.done) return item;
            if (item.done || !item.gameObject.activeInHierarchy) continue;
            var d = Vector2.Distance(world, item.startPos);
            if (d < best) { best = d; nearest = item; }
        }
        // Pressed or not: a finger sliding over the tray hears each icon it crosses. A widget over the
        // icon (an ad's panel) hides it.
        if (nearest == null || best > ReachRadius) return null;
        return Input.TapWouldReach(nearest.gameObject, pointer) ? nearest : null;
    }

    void Begin(IngameManager stage, Item item)
    {
        Current = item;
        var level = stage.curLevel;
        if (item.idItem >= level.soundPlayers.Length) return;
        var sound = level.soundPlayers[item.idItem];
        txt_name.text = sound.soundName;
        label.SetActive(sound.soundName.Length > 0);
        if (label.activeSelf) PlaceLabel(item);
        if (sound.audioSource.clip is not { } clip) return;
        turn = (turn + 1) % sources.Length;
        playing = StartCoroutine(Play(sources[turn], clip, DelayToNextBeat(level), level.BeatSeconds * level.beatsPerBar));
    }

    /// <summary>Seconds from now to the next beat of the running loop; 0 when none runs or now is on a beat.</summary>
    double DelayToNextBeat(Level level)
    {
        if (double.IsNaN(loopStart)) return 0;
        var beat = level.BeatSeconds;
        var since = Time.logicalTime - loopStart;
        // A hair of tolerance: a preview asked for on a beat's own frame plays on that beat.
        var beats = Math.Ceiling(since / beat - 1e-9);
        return Math.Max(0, loopStart + beats * beat - Time.logicalTime);
    }

    IEnumerator Play(AudioSource source, AudioClip clip, double delay, double length)
    {
        if (delay > 0) yield return new WaitForSeconds((float)delay);
        source.clip = clip;
        source.Play();
        yield return new WaitForSeconds((float)length);
        playing = null;
        StartCoroutine(FadeOut(source));
    }

    /// <summary>Ends the preview: the name goes, a waiting start is dropped, a sounding one fades out.</summary>
    void End()
    {
        if (Current == null) return;
        Current = null;
        label.SetActive(false);
        if (playing == null) return;
        StopCoroutine(playing);
        playing = null;
        StartCoroutine(FadeOut(sources[turn]));
    }

    static IEnumerator FadeOut(AudioSource source)
    {
        if (!source.isPlaying) yield break;
        source.volume = 0;
        yield return new WaitForSeconds(FadeSeconds);
        source.Stop();
        source.volume = Volume; // no voice left: the next start is at full level from its first sample
    }

    void PlaceLabel(Item item)
    {
        var cam = IngameManager.ins.mainCamera;
        var canvas = label.GetComponentInParent<Canvas>();
        if (cam == null || canvas == null) return;
        var p = cam.WorldToScreenPoint(item.startPos + new Vector3(0, LabelRise, 0));
        var k = canvas.scaleFactor;
        var r = (RectTransform)label.transform;
        r.anchorMin = r.anchorMax = new Vector2(0f, 1f);
        r.pivot = Vector2.half;
        // Kept inside the window: an icon at the tray's edge still shows its whole name.
        var half = r.sizeDelta.x / 2f;
        var x = Mathf.Clamp(p.x / k, half, Screen.width / k - half);
        r.anchoredPosition = new Vector2(x, -p.y / k);
    }
}
