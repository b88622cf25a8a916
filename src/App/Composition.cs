// Composition: the one place that decides what a run is made of: which scenes are registered and
// which one starts. Switch StartWith to make the game's own boot scene the default.
using MixCrew.Engine;
using MixCrew.Game.Scenes;

namespace MixCrew.App;

public enum StartScene { Demo, Game }

public static class Composition
{
    /// <summary>The scene a run starts in.</summary>
    public const StartScene StartWith = StartScene.Demo;

    /// <summary>Registers the scenes of the chosen start and returns the name of the first one.</summary>
    public static string RegisterScenes(Runtime rt, AppSettings settings, StartScene start = StartWith)
    {
        switch (start)
        {
            case StartScene.Game:
                GameScenes.Register(rt, new GameSetup { Settings = settings.Root });
                return GameScenes.First;
            default:
                rt.Scenes.Register(DemoScene.Name, DemoScene.Build);
                return DemoScene.Name;
        }
    }
}
