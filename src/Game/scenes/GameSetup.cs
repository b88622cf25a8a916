// GameSetup: what the composition root hands the scene builders: the level templates made from the
// content, the names on the level buttons, the generated art, the screens' sound effects and the settings switches.
// Uses: audio (LevelSounds, SoundManager); content (LeftOutPack, StageArt); services (GameServices);
//   stage (Level).
using MixCrew.Game.Audio;
using MixCrew.Game.Content;
using MixCrew.Game.Services;
using MixCrew.Game.Stage;
using MixCrew.Services.Review;

namespace MixCrew.Game.Scenes;

public sealed class GameSetup
{
    /// <summary>Makes the level templates (called once, when the boot scene is built).</summary>
    public Func<List<Level>> LevelFactory { get; init; } = () => new List<Level>();

    /// <summary>The caption of each level button, in level index order.</summary>
    public IReadOnlyList<string> LevelNames { get; init; } = new[] { "Sunny", "Spooky", "Groovy" };

    /// <summary>Each level as mix codes name it, in level index order; null: built-in levels by <see cref="LevelNames"/>.</summary>
    public IReadOnlyList<Mixes.MixCode.Level>? MixLevels { get; init; }

    /// <summary>Renders a performance into a folder (mix, stems, MIDI) with a runtime of its own, on
    /// the thread that calls it, reporting 0..1; null: "Export stems" is not offered.</summary>
    public Func<Mixes.Performance, string, Action<double>, Mixes.PerformanceRender.Result>? ExportStems { get; init; }

    /// <summary>The sound packs that could not be loaded, for the menu to list.</summary>
    public IReadOnlyList<LeftOutPack> LeftOutPacks { get; init; } = [];

    /// <summary>Fills the sound manager's music and effects.</summary>
    public Action<SoundManager> SoundFiller { get; init; } = _ => { };

    /// <summary>Each level's menu track and interface effects, by level index (the menu plays level 0's).</summary>
    public Func<List<LevelSounds>> SoundsFactory { get; init; } = () => new List<LevelSounds>();

    /// <summary>Arms the internet watch from the start instead of leaving it idle; when not given, the
    /// settings' "game.armInternetWatch" decides (off when absent).</summary>
    public bool? ArmInternetWatch { get; init; }

    internal bool InternetWatchArmed =>
        ArmInternetWatch ?? (Settings.ValueKind == System.Text.Json.JsonValueKind.Object
            && Settings.TryGetProperty("game", out var game) && game.ValueKind == System.Text.Json.JsonValueKind.Object
            && game.TryGetProperty("armInternetWatch", out var arm) && arm.ValueKind == System.Text.Json.JsonValueKind.True);

    /// <summary>The store's review service: the visible sheet unless a test scripts it.</summary>
    public IReviewService ReviewService { get; init; } = new VisibleReviewService();

    /// <summary>The analytics, remote-configuration, consent and geolocation services; null reads them from
    /// the settings' "services" section (quiet stand-ins when it is missing).</summary>
    public GameServices? Services { get; init; }

    /// <summary>The ad services (scripted in tests); null gives the visible ones. Either is used only when
    /// the settings' "ads" section can be used; otherwise ads are off.</summary>
    public MixCrew.Services.Ads.AdServices? AdServices { get; init; }

    /// <summary>A mix code to start on the stage with (`--mix`); null starts on the menu.</summary>
    public string? StartMixCode { get; init; }

    /// <summary>The settings file's root object; each subsystem reads its own section ("ads", "services", ...).</summary>
    public System.Text.Json.JsonElement Settings { get; init; }

    /// <summary>The generated pictures every scene builder draws with: the content's own (made once
    /// with it); when none is given, made on first use.</summary>
    public StageArt Art { get => art ??= StageArt.Build(); init => art = value; }
    StageArt? art;

    internal List<Level> Levels() => LevelFactory();
    internal void FillSounds(SoundManager sm) => SoundFiller(sm);
}
