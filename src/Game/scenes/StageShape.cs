// StageShape: places the stage's parts by the layout for the window's shape: at build, and again at
// once when a resize turns the window from tall to wide or back, so the stage never keeps a layout
// made for the other shape. Only places change: what plays, what is held and what waits stays as it
// is. A resize that keeps the shape keeps the layout; the camera then keeps the width it was laid out
// for in view and shows more height instead, so no character or icon is cut off.
// Uses: stage (CharacterItem, Controlbar, IngameManager, Item and 1 more).
using MixCrew.Game.Stage;

namespace MixCrew.Game.Scenes;

public sealed class StageShape : MonoBehaviour
{
    public Camera camera = null!;
    public StageFloor floor = null!;
    public RingOverCrew? ring;
    public Transform[] speakers = Array.Empty<Transform>();
    public CharacterItem[] characters = Array.Empty<CharacterItem>();
    public Pos[] positions = Array.Empty<Pos>();
    public Controlbar[] bars = Array.Empty<Controlbar>();
    public Item[] items = Array.Empty<Item>();
    public IngameManager stage = null!;

    public GamePlayScene.StageLayout layout { get; private set; }

    public override void LateUpdate()
    {
        if (ScreenShape.IsLandscapeNow != layout.Wide) Apply(GamePlayScene.LayoutFor(Screen.width, Screen.height));
    }

    public void Apply(GamePlayScene.StageLayout to)
    {
        layout = to;
        camera.orthographicSize = to.CameraSize;
        camera.keepHalfWidth = to.CameraSize * camera.aspect;
        stage.maxX = camera.keepHalfWidth - 1f;
        floor.topY = to.FloorTop;
        floor.gameObject.SetActive(to.Wide);
        if (ring.Exists()) ring!.crewX = to.Row.x;
        speakers[0].position = new Vector3(to.Row.x - to.SpeakerX, to.SpeakerY, 0);
        speakers[1].position = new Vector3(to.Row.x + to.SpeakerX, to.SpeakerY, 0);
        for (var i = 0; i < characters.Length; i++)
        {
            var x = to.CharacterX(i);
            var feet = to.FeetY(i);
            var ch = characters[i];
            // A leaving character keeps its depth below its place; its rise ends at the new place.
            var away = ch.transform.position.y - ch.startPos.y;
            ch.startPos = new Vector3(x, feet, 0);
            ch.transform.position = new Vector3(x, feet + away, 0);
            ch.transform.localScale = new Vector3(to.Scale, to.Scale, 1);
            positions[i].transform.position = new Vector3(x, feet + GamePlayScene.BodyCentre * to.Scale, 0);
            bars[i].transform.position = new Vector3(x, feet + GamePlayScene.BarTopY - GamePlayScene.CharacterFeetY, 0);
            // The back row is drawn behind the front, its glow behind both.
            var back = to.InBackRow(i);
            ch.spriteRenderer.sortingOrder = back ? 3 : 5;
            ch.obj_glow.GetComponent<SpriteRenderer>()!.sortingOrder = back ? 2 : 4;
        }
        for (var n = 0; n < items.Length; n++)
        {
            var item = items[n];
            item.startPos = GamePlayScene.ItemPosition(n, to);
            if (!item.draging) item.transform.position = item.startPos;
        }
    }
}
