// Item: a sound icon of the tray. Press to pick it up, drag it over the characters, release near a
// free drop position to place it: the character takes the icon's look, its sound joins the loop and
// the icon rests dimmed in the tray until its character is cleared. A locked icon offers a rewarded
// ad instead of a drag. A loaded mix may ask a locked icon to wait for its unlock on a character: the
// character shows the lock, a tap on it offers the same ad, and the unlock places the icon there.
// Uses: ads (AdsManager); audio (UiSounds); content (LevelReader); services (FirebaseManager).
using MixCrew.Game.Ads;
using MixCrew.Game.Audio;
using MixCrew.Game.Content;
using MixCrew.Game.Services;

namespace MixCrew.Game.Stage;

public class Item : MonoBehaviour
{
    public const string Tag = "item";
    public const int RestOrder = 20;
    public const int HeldOrder = 22;
    public static readonly Color DimColor = new(0.3f, 0.3f, 0.3f, 1f);
    /// <summary>A held icon is see-through so the character under it stays visible.</summary>
    public static readonly Color HeldColor = new(1f, 1f, 1f, 0.6f);

    /// <summary>Icon numbers locked behind a rewarded ad: the last of each family.</summary>
    public static bool IsLocked(int idItem) => idItem % LevelReader.FamilySize == LevelReader.FamilySize - 1;

    public int idItem;
    public Transform _transform = null!;
    public bool done;
    public bool draging;
    public List<Pos> correntPos = new();
    public Vector3 offset;
    public float distanncePos;
    public SpriteRenderer spriteRenderer = null!;
    public Collider2D _collider2D = null!;
    public Vector3 startPos;
    public Pos? closestPos;
    public GameObject obj_ads = null!;
    public bool isAds;

    Action? onUnlocked;
    CharacterItem? highlighted;
    /// <summary>The position a loaded mix keeps for this icon until it is unlocked.</summary>
    Pos? awaiting;

    public override void Start()
    {
        _collider2D = GetComponent<Collider2D>()!;
        spriteRenderer = GetComponent<SpriteRenderer>()!;
        _transform = transform;
        startPos = _transform.position;
        obj_ads.SetActive(isAds);
    }

    public override void Update()
    {
        if (!draging || done) return;
        var stage = IngameManager.ins;
        var target = PointerWorld() + offset;
        target.x = Mathf.Clamp(target.x, -stage.maxX, stage.maxX);
        target.y = Mathf.Clamp(target.y, -stage.maxY, stage.maxY);
        target.z = 0;
        var t = Mathf.Clamp01(20f * Time.deltaTime);
        var p = _transform.position;
        _transform.position = p + (target - p) * t;
        HighlightTarget(LandingPosition()?.characterItem);
    }

    /// <summary>The free position a release here would place the icon on, if any.</summary>
    Pos? LandingPosition()
    {
        var pos = FindClosestPosition();
        return pos.Exists() && Vector3.Distance(_transform.position, pos!.transform.position) < distanncePos && !pos.isOwned ? pos : null;
    }

    void HighlightTarget(CharacterItem? target)
    {
        if (highlighted == target) return;
        if (highlighted.Exists()) highlighted!.Highlight(false);
        highlighted = target;
        target?.Highlight(true);
    }

    public override void OnMouseDown()
    {
        if (isAds)
        {
            AskUnlock();
            return;
        }
        draging = true;
        _transform.DOScale(1.5f, 0.2f).SetEase(Ease.OutBounce);
        _transform.DORotate(Vector3.zero, 0.2f);
        offset = _transform.position - PointerWorld();
        spriteRenderer.sortingOrder = HeldOrder;
        spriteRenderer.color = HeldColor;
    }

    /// <summary>Offers the rewarded ad that unlocks this icon.</summary>
    public void AskUnlock()
    {
        if (!isAds) return;
        FirebaseManager.Ins.unlock_char(idItem);
        AdsManager.Ins.ShowRewardedAd("unlock_char", onUnlocked ??= Unlock, null);
    }

    void Unlock()
    {
        isAds = false;
        obj_ads.SetActive(false);
        if (awaiting is not { } pos) return;
        awaiting = null;
        pos.characterItem.ShowLocked(null);
        if (!done && !pos.isOwned && !pos.characterItem.isActive) Place(pos);
    }

    /// <summary>Keeps a position for this locked icon: its character waits with the lock.</summary>
    public void AwaitUnlockOn(Pos pos)
    {
        awaiting = pos;
        pos.characterItem.ShowLocked(this);
    }

    /// <summary>The character kept for this icon was given another sound: it waits no longer.</summary>
    internal void StopAwaiting() => awaiting = null;

    public override void OnMouseUp()
    {
        if (done) return;
        var dragged = draging; // a locked icon's press offered an ad: nothing was dropped
        draging = false;
        HighlightTarget(null);
        spriteRenderer.color = Color.white;
        closestPos = FindClosestPosition();
        if (closestPos.Exists()
            && Vector3.Distance(_transform.position, closestPos!.transform.position) < distanncePos
            && !closestPos.isOwned)
            Place(closestPos);
        else
        {
            _transform.position = startPos;
            spriteRenderer.sortingOrder = RestOrder;
            if (dragged) UiSounds.Fail();
        }
    }

    /// <summary>Puts the icon on a free position's character: what a drop there does.</summary>
    internal void Place(Pos pos)
    {
        var n = idItem;
        var stage = IngameManager.ins;
        var character = pos.characterItem;
        if (character.lockedFor is { } other && other != this) other.StopAwaiting();
        character.ShowLocked(null);
        var sound = stage.curLevel.soundPlayers[n];
        done = true;
        sound.characterItem = character;
        sound.audioSource.panStereo = character.pan;
        character.spriteRenderer.sprite = stage.curLevel.char_sprs[n];
        character.isActive = true;
        character.controlbar.gameObject.SetActive(true);
        character.ShowWaiting(true);
        spriteRenderer.color = DimColor;
        _transform.position = startPos;
        _collider2D.enabled = false;
        pos.isOwned = true;
        pos.curItem = this;
        character.curItem = this;
        stage.curChars.Add(character);
        stage.queueSounds.Add(sound);
        stage.MakeLoop();
        character.curSoundPlayer = sound;
        UiSounds.Pop();
        stage.Tell(new StageMove(StageMoveKind.Drop, stage.SlotOf(character.controlbar), n));
    }

    /// <summary>The nearest of correntPos; of equally near ones the earliest in the list.</summary>
    public Pos? FindClosestPosition()
    {
        Pos? best = null;
        var bestDistance = float.PositiveInfinity;
        var p = _transform.position;
        for (var i = 0; i < correntPos.Count; i++)
        {
            var d = Vector3.Distance(p, correntPos[i].transform.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = correntPos[i];
            }
        }
        return best;
    }

    /// <summary>Makes a placed icon usable again once its character has been cleared.</summary>
    public void ResetItem()
    {
        spriteRenderer.color = Color.white;
        _collider2D.enabled = true;
        closestPos!.isOwned = false;
        closestPos = null;
        done = false;
        spriteRenderer.sortingOrder = RestOrder;
    }

    static Vector3 PointerWorld() => IngameManager.ins.mainCamera.ScreenToWorldPoint(Input.mousePosition);
}
