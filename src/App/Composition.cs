// Composition: the one place that decides what a run is made of. Prepare does the slow, fallible work
// (loading and checking the content) before any window opens; Register then hands the game's scenes
// to the runtime and names the first one.
using MixCrew.Game.Content;
using MixCrew.Game.Mixes;
using MixCrew.Game.Scenes;

namespace MixCrew.App;

public sealed class Composition
{
    readonly AppSettings settings;
    readonly GameContent content;

    Composition(AppSettings settings, GameContent content)
    {
        this.settings = settings;
        this.content = content;
    }

    /// <summary>Loads the content and the sound packs (<see cref="PackFolders"/>). A fault in the content comes
    /// out as a ContentException naming the file and the field; a faulty pack is left out with a warning.</summary>
    public static Composition Prepare(AppSettings settings, string? contentDir, string dataDir, string? packsDir = null)
    {
        if (contentDir == null) throw new ContentException("content", "(folder)", "the content folder was not found");
        return new Composition(settings, ContentLoader.Load(contentDir, dataDir, PackFolders(dataDir, packsDir)));
    }

    /// <summary>Sound packs: those in the data folder's packs/, then those in --packs DIR.</summary>
    public static IEnumerable<string> PackFolders(string dataDir, string? packsDir) =>
        PackReader.Discover(Path.Combine(dataDir, PacksFolder)).Concat(packsDir is null ? [] : PackReader.Discover(packsDir));

    public const string PacksFolder = "packs";

    /// <summary>Why a mix code cannot start this game, or null when it can.</summary>
    public string? CheckMixCode(string code)
    {
        return new MixCode(MixCode.Levels(content)).TryDecode(code, out _, out var error) ? null : error;
    }

    /// <summary>A level as performances name it (its name and, for a pack's, the pack's code tag); null when not installed.</summary>
    public LevelDefinition? Level(string name, string? pack) => content.Levels
        .FirstOrDefault(l => l.name == name && (l.Definition.FromPack ? l.Definition.CodeTag : null) == pack)?.Definition;

    /// <summary>Registers the scenes and returns the name of the first one.</summary>
    public string Register(Runtime rt, string? startMixCode = null)
    {
        foreach (var warning in content.Warnings) rt.Log.Warning(warning);
        content.SoundCache?.WarnTo(rt.Log.Warning);
        GameScenes.Register(rt, new GameSetup
        {
            StartMixCode = startMixCode,
            Art = content.Art,
            LevelFactory = () => LevelTemplates.FromContent(content),
            LevelNames = content.Levels.Select(l => l.name).ToList(),
            MixLevels = MixCode.Levels(content),
            LeftOutPacks = content.LeftOut,
            SoundsFactory = () => SoundSets.FromContent(content),
            Settings = settings.Root,
            ExportStems = (performance, folder, progress) => RenderRun.Render(this, performance, folder, progress),
        });
        return GameScenes.First;
    }
}
