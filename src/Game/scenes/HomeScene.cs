// HomeScene: the main menu's scene: its manager opens the menu each time the scene starts.
using MixCrew.Engine;

namespace MixCrew.Game.Scenes;

public static class HomeScene
{
    public const string Name = "Home";

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 10f;
        cam.backgroundColor = Palette.Night;
        new GameObject("HomeManager").AddComponent<HomeManager>();
    }
}
