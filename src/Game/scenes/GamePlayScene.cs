// GamePlayScene: builds the "GamePlay" scene, the mix stage: the camera, both backgrounds, two
// speakers, seven characters in a row (each with its drop position and its control bar of Mute,
// Solo and Remove), and the tray of twenty icons in four families of five (beats, effects,
// melodies, voices), the last of each family locked behind a rewarded ad. This is the one place
// that knows the stage's layout; the level content only changes the sounds and looks behind it.
// StageFeedback adds the characters' state badges and the tray's preview.
// The pictures are the content's stage art (characters stand on their feet, 1.6 x 2.4 units).
// Uses: audio (UiSounds); content (Art, LevelReader, Palette, StageArt);
//   screens (UIID, UIManager, WidgetBetween);
//   stage (CharacterItem, ComboBanner, ComboTracker, Controlbar and 7 more).
using MixCrew.Game.Audio;
using MixCrew.Game.Content;
using MixCrew.Game.Screens;
using MixCrew.Game.Stage;

namespace MixCrew.Game.Scenes;

public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public const int CharacterCount = Art.CharacterCount;
    public const int FamilyCount = 4;
    public const int FamilySize = LevelReader.FamilySize;
    public const int ItemCount = LevelReader.IconCount;

    // World layout in units; the camera looks at the origin and shows ±13 up and down on tall
    // screens (±12 on some), at least ±5.5 across. Offsets below are from the row's and the tray's
    // centres, which the layout for the screen's shape places.
    public const float CameraSize = 13f;
    public const float DragHalfHeight = 10f;
    public const float CharacterFeetY = 1.2f, CharacterSpacing = 1.55f;
    /// <summary>The body the icons hover over and are dropped on, above the feet.</summary>
    public const float BodyHeight = 2.2f, BodyWidth = 1.1f, BodyCentre = 1.2f;
    public const float SpeakerY = 7.8f, SpeakerX = 4.2f;
    /// <summary>Bar buttons are one unit square: 45 px on the default window, past the 44 px of a touch target.</summary>
    public const float BarTopY = 0.6f, BarButtonStep = 1.05f, BarButtonSize = 1.0f;
    public const float TrayTopY = -3.2f, TrayRowStep = 2.0f, TrayColumnStep = 2.0f;
    public const float ItemHitRadius = 0.6f;
    /// <summary>The icons rest at scale 1.4 (their sprites drawn to match) so a held icon, which keeps
    /// its 1.5 after it returns, still looks like its neighbours.</summary>
    public const float ItemRestScale = 1.4f;
    public const float WaitBadgeY = 2.75f;
    public const float DropDistance = 1.2f;

    /// <summary>Where the stage's parts stand. Portrait: one column, speakers over the row of characters
    /// over the tray. Landscape: the tray stands right of the characters and the camera closes in, so
    /// both fill the window's height and the bar buttons stay a touch target's size.</summary>
    /// <param name="Row">centre x of the row and the characters' feet y</param>
    /// <param name="Tray">centre x of the tray and its top row's y</param>
    /// <param name="FloorTop">where a floor drawn apart from the backdrop begins (the wide stage's), or NaN
    /// when the backdrop's own floor is in view</param>
    public readonly record struct StageLayout(float CameraSize, Vector2 Row, Vector2 Tray, float SpeakerY, float FloorTop = float.NaN);

    public static readonly StageLayout Portrait = new(CameraSize, new Vector2(0, CharacterFeetY), new Vector2(0, TrayTopY), SpeakerY);
    /// <summary>The crew stands on the floor, its feet a little in from the floor's back edge.</summary>
    public static readonly StageLayout Landscape = new(8f, new Vector2(-6.5f, -1.2f), new Vector2(7f, 2f), 3.4f, FloorTop: -0.9f);

    public static StageLayout LayoutFor(int width, int height) => ScreenShape.IsLandscape(width, height) ? Landscape : Portrait;

    public static float CharacterX(int i) => (i - (CharacterCount - 1) / 2f) * CharacterSpacing;

    /// <summary>The widest stereo place, for the outer characters; the others spread evenly between.</summary>
    public const float MaxPan = 0.6f;

    /// <summary>Where a character's sound stands in the stereo field: by its place in the row.</summary>
    public static float CharacterPan(int i) => CharacterX(i) / CharacterX(CharacterCount - 1) * MaxPan;

    public static Vector3 ItemPosition(int idItem, StageLayout layout)
    {
        var row = idItem / FamilySize;
        var column = idItem % FamilySize;
        return new Vector3(layout.Tray.x + (column - (FamilySize - 1) / 2f) * TrayColumnStep, layout.Tray.y - row * TrayRowStep, 0);
    }

    /// <summary>Builds the scene's objects; run by the scene registry inside its build scope.</summary>
    public static void Build(StageArt art)
    {
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        var layout = LayoutFor(Screen.width, Screen.height);
        cam.orthographicSize = layout.CameraSize;

        // Wide screens see more than the pictures' 12 units across: stretch them to cover.
        var cover = Mathf.Max(1f, 2f * layout.CameraSize * Screen.width / Screen.height / art.backgroundNormal.WorldSize.x);
        var bgRoot = new GameObject("Background");
        var bg1 = Sprite(new GameObject("obj_bg_1", bgRoot.transform), art.backgroundNormal, -10);
        var bg2 = Sprite(new GameObject("obj_bg_2", bgRoot.transform), art.backgroundDark, -10);
        bg1.transform.localScale = bg2.transform.localScale = new Vector3(cover, cover, 1);
        // And after a resize, when the camera shows more of the world.
        bgRoot.AddComponent<CoverView>().pictures = [bg1.GetComponent<SpriteRenderer>()!, bg2.GetComponent<SpriteRenderer>()!];
        if (!float.IsNaN(layout.FloorTop))
        {
            var floorObj = new GameObject("Floor", bgRoot.transform);
            floorObj.AddComponent<SpriteRenderer>().sortingOrder = -9;
            var floor = floorObj.AddComponent<StageFloor>();
            floor.backdrops = [bg1.GetComponent<SpriteRenderer>()!, bg2.GetComponent<SpriteRenderer>()!];
            floor.topY = layout.FloorTop;
        }
        if (UIManager.ins.Exists() && UIManager.ins.GetUI(UIID.UICGamePlay)?.GetComponent<RingOverCrew>() is { } ring) ring.crewX = layout.Row.x;

        var speakers = new GameObject("Speakers");
        var loa1 = Sprite(new GameObject("loa1", speakers.transform), art.speakers[0], 1);
        loa1.transform.position = new Vector3(layout.Row.x - SpeakerX, layout.SpeakerY, 0);
        var loa2 = Sprite(new GameObject("loa2", speakers.transform), art.speakers[1], 1);
        loa2.transform.position = new Vector3(layout.Row.x + SpeakerX, layout.SpeakerY, 0);

        var charRoot = new GameObject("Characters");
        var posRoot = new GameObject("Positions");
        var barRoot = new GameObject("Controlbars");
        var positions = new List<Pos>(CharacterCount);
        var bars = new Controlbar[CharacterCount];
        for (var i = 0; i < CharacterCount; i++)
        {
            var x = layout.Row.x + CharacterX(i);
            var feet = layout.Row.y;
            var chObj = Sprite(new GameObject("Character" + i, charRoot.transform), art.sp[i][0], 5);
            chObj.transform.position = new Vector3(x, feet, 0);
            var box = chObj.AddComponent<BoxCollider2D>();
            box.size = new Vector2(BodyWidth, BodyHeight);
            box.offset = new Vector2(0, BodyCentre);
            var ch = chObj.AddComponent<CharacterItem>();
            ch.sp = new[] { art.sp[i][0], art.sp[i][1] };
            ch.sp_horror = new[] { art.sp_horror[i][0], art.sp_horror[i][1] };
            ch.spriteRenderer = chObj.GetComponent<SpriteRenderer>()!;
            ch.box = box;
            ch.animatorChar = chObj.AddComponent<Animator>();
            ch.pan = CharacterPan(i);
            // Feedback around the character: the glow while an icon would land on it, drawn behind it,
            // and the badge while its sound waits for its first beat.
            var glow = Sprite(new GameObject("DropGlow", chObj.transform), art.dropGlow, 4);
            glow.SetActive(false);
            ch.obj_glow = glow;
            var wait = Sprite(new GameObject("Waiting", chObj.transform), art.waitBadge, 6);
            wait.transform.localPosition = new Vector3(0, WaitBadgeY, 0);
            wait.SetActive(false);
            ch.obj_waiting = wait;
            // The lock of a loaded mix's locked sound: over the whole body, so a tap anywhere on the
            // waiting character reaches it; drawn beside the waiting badge.
            var locked = Sprite(new GameObject("Locked", chObj.transform), art.lockBadge, 7);
            locked.transform.localPosition = new Vector3(0.5f, WaitBadgeY, 0);
            var lockBox = locked.AddComponent<BoxCollider2D>();
            lockBox.size = new Vector2(BodyWidth, BodyHeight);
            lockBox.offset = new Vector2(-0.5f, BodyCentre - WaitBadgeY);
            locked.AddComponent<LockedSlot>().character = ch;
            locked.SetActive(false);
            ch.obj_locked = locked;
            StageFeedback.AddBadges(ch, art);

            var posObj = new GameObject("Pos" + i, posRoot.transform);
            posObj.transform.position = new Vector3(x, feet + BodyCentre, 0);
            var pos = posObj.AddComponent<Pos>();
            pos.characterItem = ch;
            positions.Add(pos);

            var bar = BuildBar(i, barRoot.transform, new Vector3(x, feet + BarTopY - CharacterFeetY, 0), art);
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
            obj.transform.position = ItemPosition(n, layout);
            obj.transform.localScale = new Vector3(ItemRestScale, ItemRestScale, 1);
            obj.AddComponent<CircleCollider2D>().radius = ItemHitRadius / ItemRestScale;
            var badge = Sprite(new GameObject("Lock", obj.transform), art.lockBadge, Item.RestOrder + 1);
            badge.transform.localPosition = new Vector3(0.42f / ItemRestScale, 0.42f / ItemRestScale, 0);
            var item = obj.AddComponent<Item>();
            item.correntPos = new List<Pos>(positions);
            item.distanncePos = DropDistance;
            item.isAds = Item.IsLocked(n);
            item.obj_ads = badge;
            items[n] = item;
        }

        var manager = new GameObject("IngameManager").AddComponent<IngameManager>();
        manager.gameObject.AddComponent<StageKeys>();
        manager.gameObject.AddComponent<KeepStageInView>();
        StageFeedback.AddPreview(manager.gameObject, art);
        manager.mainCamera = cam;
        manager.obj_bg_1 = bg1;
        manager.obj_bg_2 = bg2;
        manager.bg_neon = art.backgroundNeon;
        manager.maxY = DragHalfHeight;
        manager.items = items;
        manager.controlBars = bars;
        manager.loa1 = loa1.transform;
        manager.loa2 = loa2.transform;
        var tracker = manager.gameObject.AddComponent<ComboTracker>();
        tracker.stage = manager;
        tracker.banner = BuildComboBanner(art, loa1.GetComponent<SpriteRenderer>()!, loa2.GetComponent<SpriteRenderer>()!);
        manager.comboTracker = tracker;
        // A beat: a quick swell, then held, so the yoyo's way back is the slow settle.
        manager.animationCurve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.35f, 1, 0, 0), new Keyframe(1, 1, 0, 0));
    }

    /// <summary>The banner that names a firing combo, between the speakers (clear of them, the ring and
    /// the top bar's buttons); hidden until one fires.</summary>
    static ComboBanner BuildComboBanner(StageArt art, SpriteRenderer leftSpeaker, SpriteRenderer rightSpeaker)
    {
        var canvas = UiBuilder.Canvas("ComboCanvas", sortingOrder: 5);
        var go = UiBuilder.Rect("ComboBanner", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(560, 230));
        UiBuilder.Image(go, art.button, Palette.ButtonGrape, raycastTarget: false);
        var between = go.AddComponent<WidgetBetween>();
        between.left = leftSpeaker;
        between.right = rightSpeaker;
        if (UIManager.ins.Exists() && UIManager.ins.GetUI(UIID.UICGamePlay) is { } bar)
            between.stayBelow = bar.GetComponentsInChildren<Button>(includeInactive: true).Select(b => (RectTransform)b.transform).ToArray();
        var title = UiBuilder.Label("Title", go.transform, "Combo!", 52, Palette.Sun, new Vector2(0.5f, 0.5f), new Vector2(0, 45), new Vector2(540, 80));
        title.bold = true;
        var banner = go.AddComponent<ComboBanner>();
        banner.txt_name = UiBuilder.Label("txt_name", go.transform, "", 52, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(540, 90));
        banner.txt_name.bold = true;
        go.SetActive(false);
        return banner;
    }

    static Controlbar BuildBar(int i, Transform parent, Vector3 top, StageArt art)
    {
        var barObj = new GameObject("Controlbar" + i, parent);
        barObj.transform.position = top;
        var bar = barObj.AddComponent<Controlbar>();
        var mute = BarButton(barObj.transform, "Mute", 0, null, bar.Mute_Btn);
        bar.muteSprites = new[]
        {
            Sprite(new GameObject("MuteOff", mute.transform), art.muteSprites[0], 7),
            Sprite(new GameObject("MuteOn", mute.transform), art.muteSprites[1], 7),
        };
        var solo = BarButton(barObj.transform, "Solo", 1, null, bar.Alone_Btn);
        bar.aloneSprites = new[]
        {
            Sprite(new GameObject("SoloOff", solo.transform), art.aloneSprites[0], 7),
            Sprite(new GameObject("SoloOn", solo.transform), art.aloneSprites[1], 7),
        };
        BarButton(barObj.transform, "Remove", 2, art.removeSprites[0], bar.Rs_Btn);
        bar.muteSprites[1].SetActive(false);
        bar.aloneSprites[1].SetActive(false);
        return bar;
    }

    static GameObject BarButton(Transform bar, string name, int row, Sprite? sprite, Action handler)
    {
        var obj = new GameObject(name, bar);
        if (sprite != null) Sprite(obj, sprite, 7);
        obj.transform.localPosition = new Vector3(0, -row * BarButtonStep, 0);
        var hit = obj.AddComponent<BoxCollider2D>();
        hit.size = new Vector2(BarButtonSize, BarButtonSize);
        var button = obj.AddComponent<StageButton>();
        button.hitArea = hit;
        button.onClick.AddListener(handler);
        button.onClick.AddListener(UiSounds.Click);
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
