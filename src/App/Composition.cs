// Composition: the one place that decides what a run is made of: which scenes are registered and
// which one starts. Switch StartWith to make the game's own boot scene the default. Prepare does the
// slow, fallible work (loading and checking the content) before any window opens; Register then
// hands the scenes to the runtime.
using MixCrew.Engine;
using MixCrew.Game.Content;
using MixCrew.Game.Scenes;

namespace MixCrew.App;

public enum StartScene { Demo, Game }

public sealed class Composition
{
    /// <summary>The scene a run starts in.</summary>
    public const StartScene StartWith = StartScene.Demo;

    readonly StartScene start;
    readonly AppSettings settings;
    readonly GameContent? content;

    Composition(StartScene start, AppSettings settings, GameContent? content)
    {
        this.start = start;
        this.settings = settings;
        this.content = content;
    }

    /// <summary>Loads what the start needs. The game's content faults come out as a ContentException
    /// naming the file and the field.</summary>
    public static Composition Prepare(AppSettings settings, string? contentDir, string dataDir, StartScene start = StartWith)
    {
        if (start != StartScene.Game) return new Composition(start, settings, null);
        if (contentDir == null) throw new ContentException("content", "(folder)", "the content folder was not found");
        return new Composition(start, settings, ContentLoader.Load(contentDir, dataDir));
    }

    /// <summary>Registers the scenes and returns the name of the first one.</summary>
    public string Register(Runtime rt)
    {
        if (start == StartScene.Game && content is { } c)
        {
            GameScenes.Register(rt, new GameSetup
            {
                LevelFactory = () => LevelTemplates.FromContent(c),
                LevelNames = c.Levels.Select(l => l.name).ToList(),
                Settings = settings.Root,
            });
            return GameScenes.First;
        }
        rt.Scenes.Register(DemoScene.Name, DemoScene.Build);
        return DemoScene.Name;
    }
}
