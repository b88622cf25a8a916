// StageFeedback: builds what the stage tells the player at a glance beside its own layout: each
// character's mute and solo badges over its head, and the tray's preview (its two interface-bus sources
// on the stage manager and the name card on a canvas of its own above the stage's screens).
// Uses: content (Palette, StageArt); stage (CharacterItem, IconPreview).
using MixCrew.Game.Content;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Scenes;

public static class StageFeedback
{
    /// <summary>Badges sit on the head's left corner, beside the waiting badge; the lock takes the right.</summary>
    const float BadgeX = -0.55f, BadgeY = 2.45f;

    public static void AddBadges(CharacterItem character, StageArt art)
    {
        character.obj_muted = Badge("Muted", character, art.muteBadge);
        character.obj_solo = Badge("Solo", character, art.soloBadge);
    }

    static GameObject Badge(string name, CharacterItem character, Sprite sprite)
    {
        var go = new GameObject(name, character.transform);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = 6;
        go.transform.localPosition = new Vector3(BadgeX, BadgeY, 0);
        go.SetActive(false);
        return go;
    }

    public static IconPreview AddPreview(GameObject owner, StageArt art)
    {
        var preview = owner.AddComponent<IconPreview>();
        preview.sources = new AudioSource[2];
        for (var i = 0; i < preview.sources.Length; i++)
            preview.sources[i] = new GameObject("PreviewVoice" + i, owner.transform).AddComponent<AudioSource>();
        var canvas = UiBuilder.Canvas("PreviewCanvas", sortingOrder: 6);
        var card = UiBuilder.Rect("PreviewName", canvas.transform, new Vector2(0f, 1f), Vector2.zero, new Vector2(400, 84));
        UiBuilder.Image(card, art.button, Palette.ButtonGrape, raycastTarget: false);
        var text = UiBuilder.Label("txt_name", card.transform, "", 44, Color.white, Vector2.half, Vector2.zero, new Vector2(380, 76));
        text.bold = true;
        preview.label = card;
        preview.txt_name = text;
        return preview;
    }
}
