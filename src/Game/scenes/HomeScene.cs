// HomeScene: the main menu's scene: its manager opens the menu each time the scene starts.
// Uses: content (Palette, StageArt); shell (HomeManager).
using MixCrew.Engine;
using MixCrew.Game.Content;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Scenes;

public static class HomeScene
{
    public const string Name = "Home";

    public static void Build(StageArt art)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 10f;
        cam.backgroundColor = Palette.Night;
        // The park behind the menu, stretched to cover the view.
        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.sprite = art.backgroundNormal;
        bg.sortingOrder = -10;
        var cover = Mathf.Max(2f * cam.orthographicSize / bg.sprite.WorldSize.y, 2f * cam.orthographicSize * Screen.width / Screen.height / bg.sprite.WorldSize.x);
        bg.transform.localScale = new Vector3(cover, cover, 1);
        new GameObject("HomeManager").AddComponent<HomeManager>();
    }
}
