// GamePlayScene: builds the "GamePlay" scene, the mix stage: the camera, both backgrounds, two
// speakers, seven characters in a row (each with its drop position and its control bar of Mute,
// Solo and Remove), and the tray of twenty icons in four families of five (beats, effects,
// melodies, voices), the last of each family locked behind a rewarded ad. This is the one place
// that knows the stage's layout; the level content only changes the sounds and looks behind it.
using MixCrew.Engine;

namespace MixCrew.Game.Scenes;

public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public const int CharacterCount = 7;
    public const int FamilyCount = 4;
    public const int FamilySize = 5;
    public const int ItemCount = FamilyCount * FamilySize;
    public static readonly string[] Families = { "beats", "effects", "melodies", "voices" };

    // World layout, in units; the camera looks at the origin. It shows at least ±6 across on the
    // tallest screens, so everything a player touches lies inside that.
    public const float CameraSize = 11.5f;
    public const float DragHalfHeight = 10f;
    public const float CharacterY = 2.6f;
    public const float CharacterSpacing = 1.6f;
    public const float CharacterWidth = 1.0f, CharacterHeight = 3.0f;
    public const float SpeakerY = 7.6f, SpeakerX = 4.2f;
    public const float BarTopY = 0.45f, BarButtonStep = 0.8f;
    public const float BarButtonWidth = 1.3f, BarButtonHeight = 0.7f;
    public const float TrayTopY = -3.4f, TrayRowStep = 2.0f, TrayColumnStep = 2.0f;
    public const float ItemHitRadius = 0.6f;
    public const float DropDistance = 1.2f;

    /// <summary>Icon numbers locked behind a rewarded ad: the last of each family.</summary>
    public static bool IsLocked(int idItem) => idItem % FamilySize == FamilySize - 1;

    public static float CharacterX(int i) => (i - (CharacterCount - 1) / 2f) * CharacterSpacing;

    public static Vector3 ItemPosition(int idItem)
    {
        var row = idItem / FamilySize;
        var column = idItem % FamilySize;
        return new Vector3((column - (FamilySize - 1) / 2f) * TrayColumnStep, TrayTopY - row * TrayRowStep, 0);
    }

    /// <summary>Builds the scene's objects; run by the scene registry inside its build scope.</summary>
    public static void Build() => Build(StageArt.Placeholder(CharacterCount, ItemCount, FamilySize));

    public static void Build(StageArt art)
    {
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = CameraSize;

        var bgRoot = new GameObject("Background");
        var bg1 = Sprite(new GameObject("obj_bg_1", bgRoot.transform), art.background, -10);
        var bg2 = Sprite(new GameObject("obj_bg_2", bgRoot.transform), art.backgroundDark, -10);

        var speakers = new GameObject("Speakers");
        var loa1 = Sprite(new GameObject("loa1", speakers.transform), art.speaker, 1);
        loa1.transform.position = new Vector3(-SpeakerX, SpeakerY, 0);
        var loa2 = Sprite(new GameObject("loa2", speakers.transform), art.speaker, 1);
        loa2.transform.position = new Vector3(SpeakerX, SpeakerY, 0);

        var charRoot = new GameObject("Characters");
        var posRoot = new GameObject("Positions");
        var barRoot = new GameObject("Controlbars");
        var positions = new List<Pos>(CharacterCount);
        var bars = new Controlbar[CharacterCount];
        for (var i = 0; i < CharacterCount; i++)
        {
            var x = CharacterX(i);
            var chObj = Sprite(new GameObject("Character" + i, charRoot.transform), art.characterIdle[i], 5);
            chObj.transform.position = new Vector3(x, CharacterY, 0);
            var box = chObj.AddComponent<BoxCollider2D>();
            box.size = new Vector2(CharacterWidth, CharacterHeight);
            var ch = chObj.AddComponent<CharacterItem>();
            ch.sp = new[] { art.characterIdle[i], art.characterReady[i] };
            ch.sp_horror = new[] { art.characterIdleDark[i], art.characterReadyDark[i] };
            ch.spriteRenderer = chObj.GetComponent<SpriteRenderer>()!;
            ch.box = box;
            ch.animatorChar = chObj.AddComponent<Animator>();

            var posObj = new GameObject("Pos" + i, posRoot.transform);
            posObj.transform.position = new Vector3(x, CharacterY, 0);
            var pos = posObj.AddComponent<Pos>();
            pos.characterItem = ch;
            positions.Add(pos);

            var bar = BuildBar(i, barRoot.transform, new Vector3(x, BarTopY, 0), art);
            bar.characterItem = ch;
            ch.controlbar = bar;
            bars[i] = bar;
        }

        var itemRoot = new GameObject("Items");
        var items = new Item[ItemCount];
        for (var n = 0; n < ItemCount; n++)
        {
            var obj = Sprite(new GameObject("Item" + n, itemRoot.transform), art.icons[n], Item.RestOrder);
            obj.tag = Item.Tag;
            obj.transform.position = ItemPosition(n);
            obj.AddComponent<CircleCollider2D>().radius = ItemHitRadius;
            var badge = Sprite(new GameObject("Lock", obj.transform), art.lockBadge, Item.RestOrder + 1);
            badge.transform.localPosition = new Vector3(0.45f, 0.45f, 0);
            var item = obj.AddComponent<Item>();
            item.correntPos = new List<Pos>(positions);
            item.distanncePos = DropDistance;
            item.isAds = IsLocked(n);
            item.obj_ads = badge;
            items[n] = item;
        }

        var manager = new GameObject("IngameManager").AddComponent<IngameManager>();
        manager.mainCamera = cam;
        manager.obj_bg_1 = bg1;
        manager.obj_bg_2 = bg2;
        manager.maxY = DragHalfHeight;
        manager.items = items;
        manager.controlBars = bars;
        manager.loa1 = loa1.transform;
        manager.loa2 = loa2.transform;
        // A beat: a quick swell, a slower settle.
        manager.animationCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.35f, 1, 0, 0), new Keyframe(1, 1, 0, 0));
    }

    static Controlbar BuildBar(int i, Transform parent, Vector3 top, StageArt art)
    {
        var barObj = new GameObject("Controlbar" + i, parent);
        barObj.transform.position = top;
        var bar = barObj.AddComponent<Controlbar>();
        var mute = BarButton(barObj.transform, "Mute", 0, art.buttonMute, bar.Mute_Btn);
        bar.muteSprites = new[]
        {
            Sprite(new GameObject("MuteOff", mute.transform), art.soundOn, 8),
            Sprite(new GameObject("MuteOn", mute.transform), art.soundOff, 8),
        };
        var solo = BarButton(barObj.transform, "Solo", 1, art.buttonSolo, bar.Alone_Btn);
        bar.aloneSprites = new[]
        {
            Sprite(new GameObject("SoloOff", solo.transform), art.soloOff, 8),
            Sprite(new GameObject("SoloOn", solo.transform), art.soloOn, 8),
        };
        BarButton(barObj.transform, "Remove", 2, art.buttonRemove, bar.Rs_Btn);
        bar.muteSprites[1].SetActive(false);
        bar.aloneSprites[1].SetActive(false);
        return bar;
    }

    static GameObject BarButton(Transform bar, string name, int row, Sprite sprite, Action handler)
    {
        var obj = Sprite(new GameObject(name, bar), sprite, 7);
        obj.transform.localPosition = new Vector3(0, -row * BarButtonStep, 0);
        var hit = obj.AddComponent<BoxCollider2D>();
        hit.size = new Vector2(BarButtonWidth, BarButtonHeight);
        var button = obj.AddComponent<StageButton>();
        button.hitArea = hit;
        button.onClick.AddListener(handler);
        return obj;
    }

    static GameObject Sprite(GameObject obj, Sprite sprite, int order)
    {
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return obj;
    }
}
