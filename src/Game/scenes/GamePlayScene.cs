// GamePlayScene: builds the "GamePlay" scene, the mix stage: the camera, both backgrounds, two
// speakers, seven characters in a row, or in two staggered rows on a tall window (each with its drop
// position and its control bar of Mute, Solo and Remove), and the tray of twenty icons in four
// families of five (beats, effects, melodies, voices), the last of each family locked behind a
// rewarded ad. This is the one place that knows the stage's layout; the level content only changes
// the sounds and looks behind it.
// StageFeedback adds the characters' state badges and the tray's preview.
// The pictures are the content's stage art (characters stand on their feet, 1.6 x 2.4 units).
// Uses: audio (UiSounds); content (Art, LevelReader, Palette, StageArt);
//   screens (UIID, UIManager, WidgetBetween);
//   stage (CharacterItem, ComboBanner, ComboTracker, Controlbar and 6 more).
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
    /// <summary>The speakers stand just under the REC and SAVE buttons.</summary>
    public const float SpeakerY = 7.2f, SpeakerX = 4.2f;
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
    /// <param name="Scale">the characters' size (and the row's spacing) over their pictures' own</param>
    /// <param name="SpeakerX">the speakers' distance from the row's middle</param>
    /// <param name="Step">across from one character to the next when the crew stands in two staggered rows
    /// (0: one row, its spacing scaled with the characters)</param>
    /// <param name="Rise">how far the back row (the first, third, fifth and seventh characters) stands over
    /// the front one</param>
    public readonly record struct StageLayout(float CameraSize, Vector2 Row, Vector2 Tray, float SpeakerY, float FloorTop = float.NaN,
        float Scale = 1f, float SpeakerX = SpeakerX, float Step = 0f, float Rise = 0f)
    {
        public bool Wide => !float.IsNaN(FloorTop);
        public float CharacterX(int i) => Row.x + (Step > 0 ? (i - (CharacterCount - 1) / 2f) * Step : GamePlayScene.CharacterX(i) * Scale);
        public bool InBackRow(int i) => Rise > 0 && i % 2 == 0;
        public float FeetY(int i) => Row.y + (InBackRow(i) ? Rise : 0f);
    }

    public static readonly StageLayout Portrait = new(CameraSize, new Vector2(0, CharacterFeetY), new Vector2(0, TrayTopY), SpeakerY);
    /// <summary>The crew stands on the floor, its feet a little in from the floor's back edge.</summary>
    public static readonly StageLayout Landscape = new(8f, new Vector2(-6.5f, -2f), new Vector2(7f, 2f), 3.6f, FloorTop: -1.7f);

    /// <summary>From the outer characters' glows to the window's (or the tray's) edge, in units.</summary>
    const float RowMargin = 0.05f;
    /// <summary>The row's width at scale 1, from the glow round the first character to the last one's (the
    /// glow, shown while an icon would land, reaches past the picture).</summary>
    static float RowWidth => CharacterX(CharacterCount - 1) * 2 + GlowWidth;
    const float GlowWidth = 2.2f;
    /// <summary>Over the feet, at scale 1: the top of the badges over the head.</summary>
    const float HeadRoom = 3.1f;
    /// <summary>The speakers' pictures reach this far below their middle.</summary>
    const float SpeakerHalfHeight = 1.3f;

    /// <summary>The layout for a window of this size: the crew as large as the room allows. Across, the row
    /// fits the window (portrait) or the room left of the tray (landscape); up, the badges over the heads
    /// stay under the speakers, which stand over the second and sixth characters on a wide stage (clear of
    /// the REC and SAVE buttons) and further out on a tall one.</summary>
    public static StageLayout LayoutFor(int width, int height)
    {
        var wide = ScreenShape.IsLandscape(width, height);
        var basis = wide ? Landscape : Portrait;
        // A phone a little less tall than the reference closes in, so the crew is not lost in sky.
        var tall = (float)height / width;
        if (!wide && tall > 2.05f && tall <= 2.16f) basis = basis with { CameraSize = 12f };
        var halfWidth = basis.CameraSize * width / height;
        var left = -halfWidth + RowMargin;
        var right = wide ? basis.Tray.x - (FamilySize - 1) / 2f * TrayColumnStep - ItemHitRadius - RowMargin : halfWidth - RowMargin;
        var across = (right - left) / RowWidth;
        var up = (basis.SpeakerY - SpeakerHalfHeight - 0.1f - basis.Row.y) / HeadRoom;
        var scale = Mathf.Clamp(Mathf.Min(across, up), 1f, MaxCharacterScale);
        var rowX = wide ? (left + right) / 2 : 0f;
        var speakerX = wide ? -CharacterX(1) * scale : SpeakerX * scale;
        if (wide)
        {
            // The REC and SAVE buttons' right edge, from the top bar's canvas units: the left speaker
            // stands right of it (the row shifting right as far as its room allows, then the speakers in).
            var pixelsPerUnit = height / (2f * basis.CameraSize);
            var save = -halfWidth + (Screens.TopBarMargin + Screens.TopBarStep + Screens.TopBarButtonSize / 2) * UiBuilder.TextScale(width, height) / pixelsPerUnit;
            var clear = save + SpeakerHalfWidth + 0.1f;
            var slack = (right - left - RowWidth * scale) / 2;
            rowX += Mathf.Clamp(clear - (rowX - speakerX), 0f, slack);
            speakerX = Mathf.Min(speakerX, rowX - clear);
        }
        if (!wide && TwoRows(halfWidth, basis, scale) is { } rows) return rows;
        return basis with { Row = new Vector2(rowX, basis.Row.y), Scale = scale, SpeakerX = speakerX };
    }

    /// <summary>How far the back row stands over the front, and where the front row's feet stand: low
    /// enough that its bar's last button stays clear of the tray's first row.</summary>
    const float BackRowRise = 0.6f, FrontRowFeetY = 0.7f;

    /// <summary>A tall window whose width a single row fills: the crew in two staggered rows, four behind and
    /// three in front, each character between two of the other row, as large as the badges under the
    /// speakers allow. The characters of one row stand a body and a button apart, so each bar of the other
    /// row fits between theirs. Null unless that is clearly larger than the single row.</summary>
    static StageLayout? TwoRows(float halfWidth, StageLayout basis, float oneRow)
    {
        var scale = Mathf.Min((basis.SpeakerY - SpeakerHalfHeight - 0.1f - FrontRowFeetY - BackRowRise) / HeadRoom, MaxCharacterScale);
        var step = (BodyWidth * scale + BarButtonSize) / 2;
        var outer = (CharacterCount - 1) / 2f * step + GlowWidth / 2 * scale;
        if (scale < oneRow * 1.2f || outer > halfWidth - RowMargin) return null;
        // The speakers keep the single row's place: scaled with the crew they would leave the window.
        return basis with { Row = new Vector2(0, FrontRowFeetY), Scale = scale, SpeakerX = SpeakerX * oneRow, Step = step, Rise = BackRowRise };
    }

    const float SpeakerHalfWidth = 0.9f;

    /// <summary>The largest crew: on a very wide window more would only leave the tray small beside it.</summary>
    public const float MaxCharacterScale = 1.6f;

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

    /// <summary>Builds the scene's objects; run by the scene registry inside its build scope. Where they
    /// stand is the StageShape's to say, now and after a resize that turns the window's shape.</summary>
    public static void Build(StageArt art)
    {
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();

        var bgRoot = new GameObject("Background");
        var bg1 = Sprite(new GameObject("obj_bg_1", bgRoot.transform), art.backgroundNormal, -10);
        var bg2 = Sprite(new GameObject("obj_bg_2", bgRoot.transform), art.backgroundDark, -10);
        // Wide screens see more than the pictures' 12 units across: stretched to cover, and again after a resize.
        bgRoot.AddComponent<CoverView>().pictures = [bg1.GetComponent<SpriteRenderer>()!, bg2.GetComponent<SpriteRenderer>()!];
        var floorObj = new GameObject("Floor", bgRoot.transform);
        floorObj.AddComponent<SpriteRenderer>().sortingOrder = -9;
        var floor = floorObj.AddComponent<StageFloor>();
        floor.backdrops = [bg1.GetComponent<SpriteRenderer>()!, bg2.GetComponent<SpriteRenderer>()!];

        var speakers = new GameObject("Speakers");
        var loa1 = Sprite(new GameObject("loa1", speakers.transform), art.speakers[0], 1);
        var loa2 = Sprite(new GameObject("loa2", speakers.transform), art.speakers[1], 1);

        var charRoot = new GameObject("Characters");
        var posRoot = new GameObject("Positions");
        var barRoot = new GameObject("Controlbars");
        var positions = new List<Pos>(CharacterCount);
        var characters = new CharacterItem[CharacterCount];
        var bars = new Controlbar[CharacterCount];
        for (var i = 0; i < CharacterCount; i++)
        {
            var chObj = Sprite(new GameObject("Character" + i, charRoot.transform), art.sp[i][0], 5);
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
            characters[i] = ch;

            var posObj = new GameObject("Pos" + i, posRoot.transform);
            var pos = posObj.AddComponent<Pos>();
            pos.characterItem = ch;
            positions.Add(pos);

            var bar = BuildBar(i, barRoot.transform, art);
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
        var shape = manager.gameObject.AddComponent<StageShape>();
        shape.camera = cam;
        shape.floor = floor;
        shape.ring = UIManager.ins.Exists() ? UIManager.ins.GetUI(UIID.UICGamePlay)?.GetComponent<RingOverCrew>() : null;
        shape.speakers = [loa1.transform, loa2.transform];
        shape.characters = characters;
        shape.positions = positions.ToArray();
        shape.bars = bars;
        shape.items = items;
        shape.stage = manager;
        shape.Apply(LayoutFor(Screen.width, Screen.height));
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

    static Controlbar BuildBar(int i, Transform parent, StageArt art)
    {
        var barObj = new GameObject("Controlbar" + i, parent);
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
