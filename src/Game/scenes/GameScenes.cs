// GameScenes: registers the game's three scenes with a runtime; the boot scene is the first.
using MixCrew.Engine;

namespace MixCrew.Game.Scenes;

public static class GameScenes
{
    public const string First = BootScene.Name;

    public static void Register(Runtime rt, GameSetup setup)
    {
        rt.Scenes.Register(BootScene.Name, () => BootScene.Build(setup));
        rt.Scenes.Register(HomeScene.Name, () => HomeScene.Build(setup.Art));
        rt.Scenes.Register("GamePlay", () => GamePlayScene.Build(setup.Art));
    }
}
