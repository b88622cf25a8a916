// CharacterItem: a character of the stage's row. Empty it shows its idle look, and its ready look
// while an icon hovers over it; filled it wears the look of its icon and dances to its sound;
// cleared it sinks, turns idle at the bottom, rises back and frees its icon and position. Muted or
// soloed it wears that state's badge; silenced by either it takes a light tint. Kept for a
// loaded mix's locked sound it waits with the lock over it until that sound is unlocked. Below its
// place (sinking and rising) it fades, so it never lies over the control buttons of the row.
// Uses: shell (GameManager).
using MixCrew.Game.Shell;

namespace MixCrew.Game.Stage;

public class CharacterItem : MonoBehaviour
{
    /// <summary>The dark variant's idle [0] and ready [1] looks.</summary>
    public Sprite[] sp_horror = Array.Empty<Sprite>();
    /// <summary>The idle [0] and ready [1] looks; replaced by sp_horror on level 1.</summary>
    public Sprite[] sp = Array.Empty<Sprite>();
    public SpriteRenderer spriteRenderer = null!;
    public SoundPlayer? curSoundPlayer;
    public Item? curItem;
    public BoxCollider2D box = null!;
    public Animator animatorChar = null!;
    public float moveDistance = 3f;
    public float moveDuration = 1f;
    public Vector3 startPos;
    public bool isActive;
    public Controlbar controlbar = null!;
    /// <summary>The glow shown while a dragged icon would land on this character.</summary>
    public GameObject obj_glow = null!;
    /// <summary>The badge shown from a drop until the sound's first onset.</summary>
    public GameObject obj_waiting = null!;
    /// <summary>The lock shown while the character waits for a locked sound; a tap on it offers the unlock.</summary>
    public GameObject obj_locked = null!;
    /// <summary>The locked icon this character waits for, if any.</summary>
    public Item? lockedFor { get; private set; }
    /// <summary>The badges over the head while the player has muted the character or made it play alone.</summary>
    public GameObject? obj_muted, obj_solo;
    /// <summary>The tint of a silenced character: a light veil, so its look stays its own; the badges tell why.</summary>
    public static readonly Color MutedColor = new(0.78f, 0.78f, 0.82f, 1f);
    /// <summary>-1..1: where the sound of this character stands left to right.</summary>
    public float pan;

    Action? onSunk, onRisen;
    bool leaving;

    /// <summary>How far below its place (world units) a leaving character has faded out.</summary>
    public const float FadeDepth = 0.5f;

    public override void Update()
    {
        if (!leaving) return;
        var depth = startPos.y - transform.position.y;
        spriteRenderer.color = new Color(1f, 1f, 1f, Mathf.Clamp01(1f - depth / FadeDepth));
    }

    public override void Start()
    {
        startPos = transform.position;
        controlbar.gameObject.SetActive(false);
        if (Level.IsDarkStage(GameManager.ins))
        {
            sp = sp_horror;
            spriteRenderer.sprite = sp_horror[0];
        }
    }

    public override void OnTriggerStay2D(Collider2D other)
    {
        if (other.CompareTag(Item.Tag) && !isActive) spriteRenderer.sprite = sp[1];
    }

    public override void OnTriggerExit2D(Collider2D other)
    {
        if (other.CompareTag(Item.Tag) && !isActive) spriteRenderer.sprite = sp[0];
    }

    public void Highlight(bool on)
    {
        if (obj_glow.activeSelf != on) obj_glow.SetActive(on);
    }

    /// <summary>Shows or hides the waiting badge, which pulses while shown.</summary>
    public void ShowWaiting(bool on)
    {
        if (obj_waiting.activeSelf == on) return;
        var t = obj_waiting.transform;
        t.DOKill();
        t.localScale = Vector3.one;
        obj_waiting.SetActive(on);
        if (on) t.DOScale(1.2f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
    }

    /// <summary>Waits for a locked icon (the waiting badge and the lock), or stops waiting (null).</summary>
    public void ShowLocked(Item? item)
    {
        if (lockedFor == item) return;
        lockedFor = item;
        obj_locked.SetActive(item != null);
        if (!isActive) ShowWaiting(item != null);
    }

    /// <summary>Dims the character while its sound is silenced (muted, or another one soloed).</summary>
    public void Dim(bool dimmed) => spriteRenderer.color = dimmed ? MutedColor : Color.white;

    /// <summary>Shows the mute and solo badges as the character's control bar stands.</summary>
    public void ShowState(bool muted, bool solo)
    {
        if (obj_muted != null && obj_muted.activeSelf != muted) obj_muted.SetActive(muted);
        if (obj_solo != null && obj_solo.activeSelf != solo) obj_solo.SetActive(solo);
    }

    /// <summary>Clears the character with its sink-and-rise; the callers have already taken its sound away.</summary>
    public void ResetCharacter()
    {
        ShowWaiting(false);
        Dim(false);
        box.enabled = false;
        isActive = false;
        leaving = true;
        controlbar.gameObject.SetActive(false);
        transform.DOMoveY(startPos.y - moveDistance, moveDuration).SetEase(Ease.Linear).OnComplete(onSunk ??= Sunk);
    }

    void Sunk()
    {
        spriteRenderer.sprite = sp[0];
        transform.DOMoveY(startPos.y, moveDuration).SetEase(Ease.Linear).OnComplete(onRisen ??= Risen);
    }

    void Risen()
    {
        leaving = false;
        transform.position = startPos; // a resize may have moved its place while it was away
        spriteRenderer.color = Color.white;
        curItem!.ResetItem();
        box.enabled = true;
    }
}
