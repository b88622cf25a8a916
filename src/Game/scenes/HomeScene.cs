// HomeScene: the main menu's scene: its manager opens the menu each time the scene starts.
// Uses: content (StageArt); shell (HomeManager).
using MixCrew.Game.Content;
using MixCrew.Game.Shell;

namespace MixCrew.Game.Scenes;

public static class HomeScene
{
    public const string Name = "Home";

    public static void Build(StageArt art)
    {
        SceneCamera.Menu();
        // The park behind the menu, stretched to cover the view.
        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.sprite = art.backgroundNormal;
        bg.sortingOrder = -10;
        bg.gameObject.AddComponent<CoverView>().pictures = [bg];
        new GameObject("HomeManager").AddComponent<HomeManager>();
    }
}
