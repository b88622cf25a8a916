// CharacterItem: a character of the stage's row. Empty it shows its idle look, and its ready look
// while an icon hovers over it; filled it wears the look of its icon and dances to its sound;
// cleared it sinks, turns idle at the bottom, rises back and frees its icon and position.
using MixCrew.Engine;

namespace MixCrew.Game;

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
    /// <summary>-1..1: where the sound of this character stands left to right.</summary>
    public float pan;

    Action? onSunk, onRisen;

    public override void Start()
    {
        startPos = transform.position;
        controlbar.gameObject.SetActive(false);
        if (GameManager.ins.curLevelIndex == 1)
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

    /// <summary>Clears the character with its sink-and-rise; the callers have already taken its sound away.</summary>
    public void ResetCharacter()
    {
        box.enabled = false;
        isActive = false;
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
        curItem!.ResetItem();
        box.enabled = true;
    }
}
